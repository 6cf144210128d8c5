using System.Globalization;
using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Core;

// Typed queries: each starts from a fixed payload, makes one call and reads the slot back.
// A missing answer, or one of another type, gives the query's default; nothing is cast blindly.
// A receiver that answers the type itself (MsgProc.AddQuery, the bool tables) is reached without
// a box; any other through the untyped slot, as before.
public partial class MsgSys
{
    /// <summary>The all-zero rotation an unanswered optional quaternion query gives; never a rotation to use.</summary>
    public static readonly Quaternion ZeroQuaternion = new(0, 0, 0, 0);

    // ---- bool -------------------------------------------------------------------------------

    /// <summary>The box-free bool query of the receiver's bool table; false when unanswered.</summary>
    public bool getBoolT(string sys, string cmd)
    {
        var r = GetSys(sys);
        if (r is null) return false;
        bool data = false;
        if (!r.getBool(cmd, ref data)) UnknownCommand(sys, cmd);
        return data;
    }

    /// <summary>The box-free bool query with a string argument; false when unanswered.</summary>
    public bool getBoolT(string sys, string cmd, string inData)
    {
        var r = GetSys(sys);
        if (r is null) return false;
        bool data = false;
        if (!r.getBool(cmd, inData, ref data)) UnknownCommand(sys, cmd);
        return data;
    }

    public bool getBool(string sys, string cmd) => Ask(sys, cmd, false, slotHoldsValue: true, otherwise: false);

    public bool getBool(string sys, string cmd, object? inData) => AskInOut(sys, cmd, inData, false, slotHoldsValue: true, otherwise: false);

    internal T Ask<T>(string sys, string cmd, T start, bool slotHoldsValue, T otherwise)
    {
        var r = GetSys(sys);
        if (r is null) return otherwise;
        T value = start;
        var a = r.Ask(cmd, ref value, slotHoldsValue);
        if (a == Answer.None) UnknownCommand(sys, cmd);
        return a == Answer.Value ? value : otherwise;
    }

    internal T AskInOut<T>(string sys, string cmd, object? inData, T start, bool slotHoldsValue, T otherwise)
    {
        var r = GetSys(sys);
        if (r is null) return otherwise;
        T value = start;
        var a = r.AskInOut(cmd, inData, ref value, slotHoldsValue);
        if (a == Answer.None) UnknownCommand(sys, cmd);
        return a == Answer.Value ? value : otherwise;
    }

    // ---- numbers and text -------------------------------------------------------------------

    /// <summary>0 when unanswered.</summary>
    public int getInt(string sys, string cmd)
    {
        object? data = 0;
        doThis(sys, cmd, ref data);
        return data is int i ? i : 0;
    }

    /// <summary>-1 when unanswered.</summary>
    public int getInt(string sys, string cmd, object? inData)
    {
        object? data = -1;
        doThisInOut(sys, cmd, inData, ref data);
        return data is int i ? i : -1;
    }

    /// <summary>0 when unanswered.</summary>
    public float getFloat(string sys, string cmd) => Ask(sys, cmd, 0f, slotHoldsValue: false, otherwise: 0f);

    /// <summary>The answer's text (a number in decimal); empty when unanswered.</summary>
    public string getString(string sys, string cmd)
    {
        object? data = null;
        doThis(sys, cmd, ref data);
        return TextOf(data) ?? "";
    }

    /// <summary>The handler reads the number and replaces it; unanswered, the number's decimal text.</summary>
    public string getString(string sys, string cmd, int data)
    {
        object? slot = data;
        doThis(sys, cmd, ref slot);
        return TextOf(slot) ?? "";
    }

    private static string? TextOf(object? v) => v switch
    {
        null => null,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString(),
    };

    // ---- vectors and rotations --------------------------------------------------------------

    public Vector2 getVector2(string sys, string cmd, object? inData) =>
        AskInOut(sys, cmd, inData, Vector2.Zero, slotHoldsValue: false, otherwise: Vector2.Zero);

    public Vector3 getVector3(string sys, string cmd) => Ask(sys, cmd, Vector3.Zero, slotHoldsValue: false, otherwise: Vector3.Zero);

    public Vector3 getVector3(string sys, string cmd, object? inData) =>
        AskInOut(sys, cmd, inData, Vector3.Zero, slotHoldsValue: false, otherwise: Vector3.Zero);

    /// <summary>The identity when unanswered, so a missing answer is still a usable rotation.</summary>
    public Quaternion getQuaternion(string sys, string cmd) =>
        Ask(sys, cmd, Quaternion.Identity, slotHoldsValue: false, otherwise: Quaternion.Identity);

    /// <summary>(0, 0, 0, 0), not the identity, when no system answers: callers test for it.</summary>
    public Quaternion getQuaternionOptional(string cmd)
    {
        // every system that knows the command answers in turn into one slot: typed while each
        // answers the type itself, boxed from the first that does not
        var value = ZeroQuaternion;
        object? slot = null;
        bool boxed = false, answered = false;
        var asked = KnowersOf(cmd, inOut: false);
        for (int i = 0; i < asked.Length; i++)
        {
            var r = asked[i];
            bool c;
            if (!boxed && r is MsgProc p && p.AnswersTyped<Quaternion>(cmd))
                c = p.Ask(cmd, ref value, slotHoldsValue: true) != Answer.None;
            else
            {
                if (!boxed) { slot = value; boxed = true; }
                c = r.doThis(cmd, ref slot, null, null);
            }
            ka.D.AssertPrint(!(answered && c), TwoAnswers);
            answered |= c;
        }
        if (!boxed) return value;
        return slot is Quaternion q ? q : ZeroQuaternion;
    }

    // ---- routes kept by the caller: the same answers as the named calls above -----------------

    public bool getBoolT(BusBool q) => q.Get(this);

    public bool getBoolT(BusBool q, string inData) => q.Get(this, inData);

    public bool getBool(BusQuery<bool> q) => q.Ask(this, false, slotHoldsValue: true, otherwise: false);

    public bool getBool(BusQuery<bool> q, object? inData) => q.AskInOut(this, inData, false, slotHoldsValue: true, otherwise: false);

    public float getFloat(BusQuery<float> q) => q.Ask(this, 0f, slotHoldsValue: false, otherwise: 0f);

    public Vector2 getVector2(BusQuery<Vector2> q, object? inData) =>
        q.AskInOut(this, inData, Vector2.Zero, slotHoldsValue: false, otherwise: Vector2.Zero);

    public Vector3 getVector3(BusQuery<Vector3> q) => q.Ask(this, Vector3.Zero, slotHoldsValue: false, otherwise: Vector3.Zero);

    public Vector3 getVector3(BusQuery<Vector3> q, object? inData) =>
        q.AskInOut(this, inData, Vector3.Zero, slotHoldsValue: false, otherwise: Vector3.Zero);

    public Quaternion getQuaternion(BusQuery<Quaternion> q) =>
        q.Ask(this, Quaternion.Identity, slotHoldsValue: false, otherwise: Quaternion.Identity);

    /// <summary>The untyped in/out answer, as <see cref="getObject(string, string, object?)"/>.</summary>
    public object? getObject(BusQuery<object?> q, object? inData) => q.Call(this, inData);

    /// <summary>As <see cref="getQuaternionOptional(string)"/>: (0, 0, 0, 0) when no system answers.</summary>
    public Quaternion getQuaternionOptional(BusOptional<Quaternion> q) => q.Ask(this, ZeroQuaternion, ZeroQuaternion);

    public bool doThisOptional(BusOptional<object?> q, ref object? data) => q.Do(this, ref data);

    public bool doThisInOutOptional(BusOptional<object?> q, object? inData, ref object? outData) => q.DoInOut(this, inData, ref outData);

    public Transform? getTransformOptional(BusOptional<object?> q)
    {
        object? data = null;
        q.Do(this, ref data);
        return LiveTransform(data);
    }

    public Transform? getTransformOptional(BusOptional<object?> q, object? inData)
    {
        object? data = null;
        q.DoInOut(this, inData, ref data);
        return LiveTransform(data);
    }

    // ---- engine objects ---------------------------------------------------------------------

    public Transform? getTransform(string sys, string cmd)
    {
        object? data = null;
        doThis(sys, cmd, ref data);
        return LiveTransform(data);
    }

    public Transform? getTransformOptional(string cmd)
    {
        object? data = null;
        doThisOptional(cmd, ref data);
        return LiveTransform(data);
    }

    public Transform? getTransformOptional(string cmd, object? inData)
    {
        object? data = null;
        doThisInOutOptional(cmd, inData, ref data);
        return LiveTransform(data);
    }

    public List<Transform>? getTransformList(string sys, string cmd)
    {
        object? data = null;
        doThis(sys, cmd, ref data);
        return data as List<Transform>;
    }

    public List<Transform>? getTransformList(string sys, string cmd, object? inData)
    {
        object? data = null;
        doThisInOut(sys, cmd, inData, ref data);
        return data as List<Transform>;
    }

    public SceneObject? getGameObject(string sys, string cmd) => getObjectAs<SceneObject>(sys, cmd);

    public SceneObject? getGameObjectOptional(string cmd, object? inData)
    {
        object? data = null;
        doThisInOutOptional(cmd, inData, ref data);
        return Live<SceneObject>(data);
    }

    public Competitor? getCompetitor(string sys, string cmd) => getObjectAs<Competitor>(sys, cmd);

    public TeamColorDef? getTeam(string sys, string cmd) => getObjectAs<TeamColorDef>(sys, cmd);

    /// <summary>The answer when it is a T (a destroyed engine object counts as none); else none.</summary>
    public T? getObjectAs<T>(string sys, string cmd) where T : class
    {
        object? data = null;
        doThis(sys, cmd, ref data);
        return Live<T>(data);
    }

    public object? getObject(string sys, string cmd)
    {
        object? data = null;
        doThis(sys, cmd, ref data);
        return data;
    }

    public object? getObject(string sys, string cmd, object? inData)
    {
        object? data = null;
        doThisInOut(sys, cmd, inData, ref data);
        return data;
    }

    /// <summary>None, without a call or a log line, when the bus has no such system.</summary>
    public object? getObjectOptional(string sys, string cmd) =>
        HasSystem(sys) ? getObject(sys, cmd) : null;

    private static T? Live<T>(object? data) where T : class =>
        data is T t && (t is not EngineObject e || !e.IsDestroyed) ? t : null;

    private static Transform? LiveTransform(object? data) =>
        data is Transform t && !t.Object.IsDestroyed ? t : null;
}
