/*
 * Tests PhotonFlockSupervisorClient against a supervisor in the same process, and StreamString's
 * framing on a memory stream. Most tests use Hosted, which holds a world with a connected client.
 * The client answers on its own pipe thread, while a quit goes through the world's
 * MainThreadQueue: answers can be read without running a frame, but a quit shows only after the
 * runner has stepped. An exit command ends with exit code 0, a supervisor that goes away with 1.
 */
using System.Text;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Os;

namespace RingCircuit.Tests.Game.Session;

public class SupervisorPipeTests
{
    private static readonly byte[] Pong = { 0, 4, (byte)'p', (byte)'o', (byte)'n', (byte)'g' };
    /// <summary>
    /// A length of zero and no body: the answer to a message that is read but not understood.
    /// </summary>
    private static readonly byte[] Empty = { 0, 0 };

    /// <summary>A world with a client connected to a test supervisor; frames are run on demand.</summary>
    private sealed class Hosted : IDisposable
    {
        public readonly HeadlessRunner Runner = new(seed: 3);
        /// <summary>
        /// Field initializers run before the constructor's body, so the capture is in place when
        /// Init logs its first line. The type needs its full name because the field is called Log
        /// too.
        /// </summary>
        public readonly LogCapture Log = RingCircuit.Platform.Engine.Log.Capture(silent: true);
        public readonly TestSupervisor Supervisor = new();
        public readonly PhotonFlockSupervisorClient Client;

        public Hosted()
        {
            // Init takes only the arguments and works on the current world, so this world has to
            // be made current for the call.
            using (World.MakeCurrent())
                Assert.True(PhotonFlockSupervisorClient.Init(new[] { "-purehost", "-pipe", Supervisor.Name }));
            Client = World.FindFirst<PhotonFlockSupervisorClient>()!;
            // Each test starts with both pipes connected and can send at once.
            Supervisor.WaitForGame();
        }

        public GameWorld World => Runner.World;

        /// <summary>Runs frames until the world quits, sleeping between them so the pipe thread gets on.</summary>
        public void UntilQuit()
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!World.QuitRequested && clock.Elapsed < TestSupervisor.DefaultPatience)
            {
                Runner.Step();
                Thread.Sleep(5);
            }
            Assert.True(World.QuitRequested, "the world did not quit: " + string.Join(" / ", Log.Texts.TakeLast(5)));
        }

        public void Dispose()
        {
            // The client goes first, while the pipes are still open. Closing the supervisor before
            // it would look like a supervisor that went away, which the client logs as an error
            // and answers with a quit. The log closes last and so covers the teardown.
            World.DestroyImmediate(Client.Object);
            Supervisor.Dispose();
            Log.Dispose();
        }
    }

    /// <summary>
    /// Only the exact word counts: other case, a trailing space or an empty message all get the
    /// empty answer, and none of them makes the host quit.
    /// </summary>
    [Theory]
    [InlineData("ping", true)]
    [InlineData("", false)]
    [InlineData("pong", false)]
    [InlineData("PING", false)]
    [InlineData("ping ", false)]
    [InlineData("status please", false)]
    public void Ping_is_answered_with_pong_and_anything_else_with_an_empty_message(string message, bool pong)
    {
        using var h = new Hosted();
        h.Supervisor.Send(message);
        Assert.Equal(pong ? Pong : Empty, h.Supervisor.ReadAnswer());
        // one answer per message, in order, and the host keeps serving
        h.Supervisor.Send("ping");
        Assert.Equal(Pong, h.Supervisor.ReadAnswer());
        // Two frames give a quit that was queued by mistake the chance to show.
        h.Runner.Step(2);
        Assert.False(h.World.QuitRequested);
        Assert.True(h.Log.Contains("[PhotonFlockSupervisorClient] Pipe input: " + message));
    }

    [Fact]
    public void Exit_gets_no_answer_closes_the_pipes_and_quits_on_the_main_thread()
    {
        using var h = new Hosted();
        h.Supervisor.Send("ping");
        Assert.Equal(Pong, h.Supervisor.ReadAnswer());
        h.Supervisor.Send("exit");
        // Reading one byte must hit the end of the stream; an answer to "exit" would deliver its
        // first length byte here.
        Assert.True(h.Supervisor.GameClosedItsPipe(), "the game answered \"exit\" or kept its pipe open");

        // the quit waits in the world's queue until its next frame: the pipe thread never sets it
        var queue = h.World.GetService<MainThreadQueue>()!;
        // A closed pipe does not prove that the quit is queued yet, so the count is polled.
        Assert.True(SpinWait.SpinUntil(() => queue.PendingCount > 0, TestSupervisor.DefaultPatience));
        // No frame has run so far, so the queued quit must not have taken effect.
        Assert.False(h.World.QuitRequested);
        h.Runner.Step();
        Assert.True(h.World.QuitRequested);
        Assert.Equal(0, h.World.ExitCode);
        Assert.True(h.Log.Contains("[PhotonFlockSupervisorClient] Got exit command"));
        Assert.True(h.Client.PipeThread!.Join(TestSupervisor.DefaultPatience));
    }

    /// <summary>
    /// The three places where the stream can break off: between messages, after one of the two
    /// length bytes, and after two of the five bytes announced.
    /// </summary>
    public static TheoryData<byte[], string> Endings => new()
    {
        { Array.Empty<byte>(), "closed the pipe" },
        { new byte[] { 0 }, "inside a message's length" },
        { new byte[] { 0, 5, (byte)'p', (byte)'i' }, "inside a message of 5 bytes" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_supervisor_that_goes_away_makes_the_host_log_it_and_quit(byte[] lastBytes, string logged)
    {
        using var h = new Hosted();
        // The first row sends nothing, so its pipe closes cleanly between two messages.
        if (lastBytes.Length > 0) h.Supervisor.SendRaw(lastBytes);
        h.Supervisor.CloseToGame();
        h.UntilQuit();
        Assert.Equal(1, h.World.ExitCode);
        Assert.Contains(h.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void Garbage_is_refused_with_a_log_line_and_the_host_keeps_serving()
    {
        using var h = new Hosted();
        // not ASCII: refused, answered empty so the supervisor stays in step
        h.Supervisor.SendRaw(0, 3, (byte)'p', 0xC3, 0xA9);
        // The length announced 3 and three bytes followed, so the refused message is used up whole
        // and the next one starts at its own length bytes.
        Assert.Equal(Empty, h.Supervisor.ReadAnswer());
        Assert.Contains(h.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("not ASCII", StringComparison.Ordinal));

        // a message in pieces is read whole
        h.Supervisor.SendRaw(0, 4, (byte)'p');
        // Gives the client time to read the length and the first letter, so the rest has to come
        // from a later read.
        Thread.Sleep(30);
        h.Supervisor.SendRaw((byte)'i', (byte)'n', (byte)'g');
        Assert.Equal(Pong, h.Supervisor.ReadAnswer());

        // control characters and a long message reach the log only tamed
        h.Supervisor.Send("line\nforged" + new string('x', 5000));
        Assert.Equal(Empty, h.Supervisor.ReadAnswer());
        // Single also demands that the line break has not split the message into several matching
        // entries.
        var logged = h.Log.Texts.Single(t => t.Contains("Pipe input: line", StringComparison.Ordinal));
        Assert.DoesNotContain('\n', logged);
        // The message has 5011 characters, so a line below 400 shows that it was cut.
        Assert.True(logged.Length < 400, logged);

        h.Runner.Step(2);
        Assert.False(h.World.QuitRequested);
    }

    /// <summary>
    /// The bar separates arguments. The rows cover no arguments, no -pipe, -pipe without a value,
    /// an empty value, and names that contain a path separator.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("-purehost")]
    [InlineData("-purehost|-pipe")]
    [InlineData("-pipe|../elsewhere")]
    [InlineData("-pipe|/abs/socket")]
    [InlineData("-pipe|")]
    public void Init_without_a_usable_pipe_name_fails_with_its_reason_logged(string? argLine)
    {
        // Splitting "" would give one empty argument, so the empty list needs its own case, as
        // null does.
        string[]? args = argLine == null ? null : argLine.Length == 0 ? Array.Empty<string>() : argLine.Split('|');
        var world = new GameWorld(1);
        using var log = Log.Capture(silent: true);
        using (world.MakeCurrent()) Assert.False(PhotonFlockSupervisorClient.Init(args));
        // A refused Init must not leave a half-made client behind in the world.
        Assert.Null(world.FindFirst<PhotonFlockSupervisorClient>());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("[PhotonFlockSupervisorClient] -pipe", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_init_is_refused_and_the_one_client_survives_scene_loads()
    {
        using var h = new Hosted();
        using (h.World.MakeCurrent())
            Assert.False(PhotonFlockSupervisorClient.Init(new[] { "-pipe", h.Supervisor.Name }));
        Assert.True(h.Log.Contains("[PhotonFlockSupervisorClient] Already initialized"));
        // The refused call has added no second client, and the first one stays in place.
        Assert.Single(h.World.FindAll<PhotonFlockSupervisorClient>());
        Assert.True(h.Client.Object.KeptAcrossLoads);
        Assert.Equal("PipeClientThread", h.Client.PipeThread!.Name);
        // A background thread does not keep the process alive when the host ends.
        Assert.True(h.Client.PipeThread.IsBackground);
    }

    [Fact]
    public void A_client_taken_out_of_the_world_stops_waiting_for_its_supervisor()
    {
        var world = new GameWorld(1);
        using var log = Log.Capture(silent: true);
        // No server is ever opened under this name, so the client can only wait.
        string name = "ring-none-" + Guid.NewGuid().ToString("N")[..16];
        using (world.MakeCurrent()) Assert.True(PhotonFlockSupervisorClient.Init(new[] { "-pipe", name }));
        var client = world.FindFirst<PhotonFlockSupervisorClient>()!;
        // Lets the thread get into its wait, so that the removal below has something to interrupt.
        Thread.Sleep(50);
        Assert.True(client.PipeThread!.IsAlive, "no supervisor yet: the thread waits for it");
        world.DestroyImmediate(client.Object);
        Assert.True(client.PipeThread.Join(TestSupervisor.DefaultPatience));
        // Removing the client is not a lost supervisor, so it must not ask the world to quit.
        Assert.False(world.QuitRequested);
    }

    [Fact]
    public void StreamString_frames_big_endian_and_cuts_what_does_not_fit_the_length()
    {
        var ms = new MemoryStream();
        var s = new StreamString(ms);
        // The result counts the two length bytes as well: 4 + 2.
        Assert.Equal(6, s.WriteString("pong"));
        Assert.Equal(2, s.WriteString(""));
        string longText = new('a', 70000);
        // The result counts the text before the cut, 70000 + 2, although only 65535 characters are
        // written.
        Assert.Equal(70002, s.WriteString(longText));
        var bytes = ms.ToArray();
        Assert.Equal(Pong.Concat(Empty), bytes[..8]);
        Assert.Equal(new byte[] { 0xFF, 0xFF }, bytes[8..10]);
        // The first two messages take 6 + 2 = 8 bytes, then come two length bytes and 65535
        // characters, the most a 16-bit length can announce.
        Assert.Equal(8 + 2 + 65535, bytes.Length);

        ms.Position = 0;
        Assert.Equal("pong", s.ReadString());
        Assert.Equal("", s.ReadString());
        Assert.Equal(65535, s.ReadString()!.Length);
        // The end of the stream gives null, which keeps it apart from the empty message read
        // above.
        Assert.Null(s.ReadString());
    }
}
