using System.Text;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Os;

namespace RingCircuit.Game.Session;

/// <summary>
/// The dedicated host's line to its supervisor: two local pipes named on the command line, served
/// from a thread of its own. It answers "ping" with "pong" and anything else with an empty message,
/// and quits on "exit". It touches no game state: its only ways into the game are the log and the
/// quit, which goes through the main thread. When the supervisor goes away (the pipe ends or
/// breaks) the host has no one to answer to, so it quits as well; garbage on the pipe is refused
/// with an empty answer and the host keeps serving.
/// </summary>
public class PhotonFlockSupervisorClient : Component
{
    public const string logPrefix = "[PhotonFlockSupervisorClient] ";
    /// <summary>Logged pipe input is cut to this many characters.</summary>
    private const int LoggedInputLength = 200;

    /// <summary>The client <see cref="Init"/> made last in the current world (<see cref="WorldSettings.supervisorClient"/>).</summary>
    public static PhotonFlockSupervisorClient? instance => WorldSettings.Current.supervisorClient;

    private readonly CancellationTokenSource stop = new();
    private GameWorld? world;
    private MainThreadQueue? mainThread;
    private Thread? thread;

    /// <summary>The pipe thread, once started.</summary>
    public Thread? PipeThread => thread;

    /// <summary>The pipe the game writes to: the name itself.</summary>
    public static string pipeNameWriter(string pipeName) => pipeName;

    /// <summary>The pipe the game reads from: the name followed by "-".</summary>
    public static string pipeNameReader(string pipeName) => pipeName + "-";

    /// <summary>
    /// Starts the client for the current world from the command line's "-pipe" name. False (with
    /// the reason logged) when the name is missing or unusable, or the world already has a client.
    /// </summary>
    public static bool Init(string[]? args)
    {
        Log.Info(logPrefix + "Init");
        int at = args == null ? -1 : Array.IndexOf(args, "-pipe");
        if (args == null || at < 0 || at + 1 >= args.Length || LaunchController.IsSwitch(args[at + 1]))
        {
            Log.Error(logPrefix + "-pipe command line argument missing");
            return false;
        }
        string name = args[at + 1];
        if (!LocalPipeClient.IsValidName(name))
        {
            Log.Error(logPrefix + $"-pipe name \"{Printable(name)}\" refused: letters, digits, '-', '_' and '.' only, at most {LocalPipeClient.MaxNameLength}");
            return false;
        }
        var w = GameWorld.Current;
        if (w.FindFirst<PhotonFlockSupervisorClient>() != null)
        {
            Log.Error(logPrefix + "Already initialized");
            return false;
        }
        var obj = w.CreateObject("PhotonFlockSupervisorClient");
        obj.KeepAcrossLoads();
        var client = obj.AddComponent<PhotonFlockSupervisorClient>();
        client.world = w;
        client.mainThread = MainThreadQueue.Of(w);
        WorldSettings.Of(w).supervisorClient = client;
        client.thread = WorkerThread.Start("PipeClientThread", data => client.ServePipes((string)data!), name);
        return true;
    }

    /// <summary>
    /// The pipe thread's body for the current world's <see cref="instance"/>; <paramref name="data"/>
    /// is the pipe name. <see cref="Init"/> starts its thread on the client it made, since a new
    /// thread has no current world.
    /// </summary>
    public static void PipeClientThread(object? data)
    {
        var client = instance;
        if (client != null && data is string name) client.ServePipes(name);
    }

    /// <summary>Stops the thread: a client taken out of the world leaves its pipes.</summary>
    protected override void OnDestroyed() => stop.Cancel();

    private void ServePipes(string name)
    {
        var token = stop.Token;
        string readerName = pipeNameReader(name);
        try
        {
            using var writer = new LocalPipeClient(pipeNameWriter(name), forWriting: true);
            using var reader = new LocalPipeClient(readerName, forWriting: false);
            Log.Info(logPrefix + "Connecting pipe writer " + name + "...");
            if (!writer.Connect(token)) return;
            Log.Info(logPrefix + "Connecting pipe reader " + readerName + "...");
            if (!reader.Connect(token)) return;

            var input = new StreamString(reader.Stream, token);
            var output = new StreamString(writer.Stream, token);
            while (true)
            {
                string? message;
                try { message = input.ReadString(); }
                catch (InvalidDataException e)
                {
                    Log.Warning(logPrefix + "Pipe input refused: " + e.Message);
                    output.WriteString(""); // every message gets its one answer, so the supervisor stays in step
                    Thread.Sleep(10);
                    continue;
                }
                if (message == null)
                {
                    Log.Error(logPrefix + "The supervisor closed the pipe; quitting");
                    Quit(1);
                    return;
                }
                Log.Info(logPrefix + "Pipe input: " + Printable(message));
                if (message == "exit") break;
                output.WriteString(message == "ping" ? "pong" : "");
                Thread.Sleep(10);
            }
            Log.Info(logPrefix + "Got exit command");
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { return; }
        catch (Exception e) when (token.IsCancellationRequested && e is IOException or ObjectDisposedException) { return; }
        catch (EndOfStreamException e)
        {
            Log.Error(logPrefix + "The supervisor's pipe ended: " + e.Message + "; quitting");
            Quit(1);
            return;
        }
        catch (IOException e)
        {
            Log.Error(logPrefix + "The supervisor's pipe broke (" + e.Message + "); quitting");
            Quit(1);
            return;
        }
        catch (Exception e)
        {
            Log.Error(logPrefix + "The supervisor's pipe could not be set up (" + e.GetType().Name + ": " + e.Message + "); quitting");
            Quit(1);
            return;
        }
        Quit(0);
    }

    private void Quit(int exitCode)
    {
        if (world != null) mainThread?.PostQuit(world, exitCode);
    }

    /// <summary>Pipe text for the log: control characters as '?', cut to a readable length.</summary>
    private static string Printable(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, LoggedInputLength) + 24);
        for (int i = 0; i < text.Length && i < LoggedInputLength; i++)
            sb.Append(char.IsControl(text[i]) ? '?' : text[i]);
        if (text.Length > LoggedInputLength) sb.Append($"... ({text.Length} characters)");
        return sb.ToString();
    }
}
