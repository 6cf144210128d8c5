using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Core;

/// <summary>Typed queries: their defaults when nothing (or the wrong type) answers, and optional calls.</summary>
public class MsgQueryTests
{
    private readonly GameWorld world = new(1, "queries");
    private readonly MsgSys bus;
    private readonly SceneObject gone;

    public MsgQueryTests()
    {
        bus = world.CreateObject("Main").AddComponent<MsgSys>();
        gone = world.CreateObject("Gone");
        world.DestroyImmediate(gone);
        var s = new MsgProc("S");
        // "Wrong" answers a string to every kind of query; "Gone" answers a destroyed object
        s.AddActionDesc("Wrong", (ref object? d) => { d = "text"; return true; });
        s.AddActionDescInOut("Wrong", (object? i, ref object? d) => { d = "text"; return true; });
        s.AddActionDesc("Gone", (ref object? d) => { d = gone; return true; });
        s.AddActionDesc("Half", (ref object? d) => { d = 2.5f; return true; });
        s.AddActionDesc("Twice", (ref object? d) => { d = (int)d! * 2; return true; });
        s.Register(bus);
    }

    public static TheoryData<string, Func<MsgSys, object?>, object?> Defaults => new()
    {
        { "getBoolT", b => b.getBoolT("S", "None"), false },
        { "getBoolT in", b => b.getBoolT("S", "None", "Throw"), false },
        { "getBool", b => b.getBool("S", "None"), false },
        { "getBool wrong", b => b.getBool("S", "Wrong"), false },
        { "getBool in", b => b.getBool("S", "None", 1), false },
        { "getInt", b => b.getInt("S", "None"), 0 },
        { "getInt wrong", b => b.getInt("S", "Wrong"), 0 },
        { "getInt in", b => b.getInt("S", "None", 1), -1 },
        { "getInt in wrong", b => b.getInt("S", "Wrong", 1), -1 },
        { "getInt unknown system", b => b.getInt("Nobody", "None"), 0 },
        { "getFloat", b => b.getFloat("S", "None"), 0f },
        { "getFloat wrong", b => b.getFloat("S", "Wrong"), 0f },
        { "getString", b => b.getString("S", "None"), "" },
        { "getString number", b => b.getString("S", "None", 42), "42" },
        { "getString float answer", b => b.getString("S", "Half"), "2.5" },
        { "getString answered number", b => b.getString("S", "Twice", 21), "42" },
        { "getVector2", b => b.getVector2("S", "Wrong", null), Vector2.Zero },
        { "getVector3", b => b.getVector3("S", "None"), Vector3.Zero },
        { "getVector3 in", b => b.getVector3("S", "Wrong", null), Vector3.Zero },
        { "getQuaternion", b => b.getQuaternion("S", "Wrong"), Quaternion.Identity },
        { "getQuaternionOptional", b => b.getQuaternionOptional("None"), new Quaternion(0, 0, 0, 0) },
        { "getQuaternionOptional wrong", b => b.getQuaternionOptional("Wrong"), new Quaternion(0, 0, 0, 0) },
        { "getTransform", b => b.getTransform("S", "None"), null },
        { "getTransform wrong", b => b.getTransform("S", "Wrong"), null },
        { "getTransformOptional", b => b.getTransformOptional("Wrong"), null },
        { "getTransformOptional in", b => b.getTransformOptional("Wrong", 1), null },
        { "getTransformList", b => b.getTransformList("S", "Wrong"), null },
        { "getTransformList in", b => b.getTransformList("S", "Wrong", 1), null },
        { "getCompetitor", b => b.getCompetitor("S", "Wrong"), null },
        { "getTeam", b => b.getTeam("S", "Wrong"), null },
        { "getGameObject destroyed", b => b.getGameObject("S", "Gone"), null },
        { "getGameObjectOptional", b => b.getGameObjectOptional("Wrong", 1), null },
        { "getObject", b => b.getObject("S", "None"), null },
        { "getObject any", b => b.getObject("S", "Wrong"), "text" },
        { "getObjectOptional absent system", b => b.getObjectOptional("Nobody", "Wrong"), null },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void QueryGivesItsDefaultWhenUnansweredOrAnsweredWithAnotherType(string name, Func<MsgSys, object?> query, object? expected)
    {
        Assert.Equal(expected, query(bus));
        Assert.NotNull(name);
    }

    [Fact]
    public void OptionalQueryOfAnAbsentSystemCallsNothingAndLogsNothing()
    {
        using var log = Log.Capture();
        Assert.Null(bus.getObjectOptional("Nobody", "Anything"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void TypedQueriesReadAnswersOfTheirType()
    {
        var cam = world.CreateObject("Cam");
        var p = new MsgProc("CameraMgr");
        p.AddActionDesc("GetView", (ref object? d) => { d = cam.Transform; return true; });
        p.AddActionDesc("GetViewObject", (ref object? d) => { d = cam; return true; });
        p.AddActionDesc("GetAim", (ref object? d) => { d = new Vector3(1, 2, 3); return true; });
        p.AddActionDescInOutBool("IsPressed", (string i, ref bool b) => { b = i == "Throw"; return true; });
        p.Register(bus);

        Assert.Same(cam.Transform, bus.getTransform("CameraMgr", "getview"));
        Assert.Same(cam.Transform, bus.getTransformOptional("GetView"));
        Assert.Same(cam, bus.getGameObject("CameraMgr", "GetViewObject"));
        Assert.Equal(new Vector3(1, 2, 3), bus.getVector3("CameraMgr", "GetAim"));
        Assert.True(bus.getBoolT("CameraMgr", "IsPressed", "Throw"));
        Assert.False(bus.getBoolT("CameraMgr", "IsPressed", "Block"));
    }

    [Fact]
    public void OptionalCallRunsEverySystemThatKnowsTheCommand()
    {
        var ran = new List<string>();
        foreach (var (name, angle) in new[] { ("AI", 10f), ("Input", 20f), ("Replay", 30f) })
        {
            var p = new MsgProc(name);
            p.AddActionDesc("GetAimRot", (ref object? d) =>
            {
                ran.Add(name);
                d = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
                return true;
            });
            p.Register(bus);
        }
        using var log = Log.Capture();

        var rot = bus.getQuaternionOptional("getaimrot");

        Assert.Equal(new[] { "AI", "Input", "Replay" }, ran);
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f), rot);
        int twoAnswers = log.Lines.Count(l => l.Text == "Two systems have answered to a command (e.g. an AI and Input module are included when should just be one)");
        Assert.Equal(ka.D.IsDebugBuild ? 2 : 0, twoAnswers);
        object? none = null;
        Assert.False(bus.doThisOptional("NobodyKnows", ref none));
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("Unknown command", StringComparison.Ordinal));
    }
}
