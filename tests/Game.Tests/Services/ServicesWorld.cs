using System.Text.Json.Nodes;
using Keel;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;
using QuenorSpace;
using Wakeline.Services;

namespace Game.Tests.Services;

/// <summary>
/// A game's data folder and content, a real services host on a loopback port (when asked for) and the services
/// layer started through its start hook, driven by the engine's frames. Everything is put back on dispose.
/// </summary>
public sealed class ServicesWorld : IDisposable
{
    public const string GameId = "5e2b0c9d8a7f41e3b6d5c4a3f2e1d0c9";

    private readonly string _previousContent = DataPaths.ContentFolder;
    private readonly TempDirectory _root = new("wakeline-services-");

    public ServicesWorld()
    {
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(ShippedFolder);
        Directory.CreateDirectory(Path.Combine(ConfigsFolder, GameId));
        DataPaths.SetDataFolder(DataFolder);
        DataPaths.ContentFolder = ContentFolder;
        File.WriteAllText(Path.Combine(ShippedFolder, "services.settings"), new JsonObject { ["gameId"] = GameId }.ToJsonString());
        Store = new KeyValueStore(Path.Combine(DataFolder, "prefs.kv"));
        Token = "eyJ." + Convert.ToHexString(Guid.NewGuid().ToByteArray()) + ".sig";
        QuenorServices.Reset();
    }

    public string DataFolder => _root.File("data");
    public string ContentFolder => _root.File("content");
    public string ShippedFolder => Path.Combine(ContentFolder, QuenorRemoteConfig.ShippedFolder);
    public string ConfigsFolder => _root.File("configs");
    public string Token { get; }
    /// <summary>The engine's key-value settings store of the game's runs in this world.</summary>
    public KeyValueStore Store { get; }
    public ServicesHost? Host { get; private set; }
    public string SettingsPath => Path.Combine(DataFolder, QuenorManager.SettingsFileName);
    public static string ConfigName => QuenorRemoteConfig.FileNameOf(GameId, SystemInfo.AppVersion);
    public string StoredCopyPath => Path.Combine(DataFolder, ConfigName);

    /// <summary>Events the services layer asked for, in order, as (name, context).</summary>
    public List<(string Name, string Context)> Events { get; } = [];

    /// <summary>The host's document for the game (null: none, so it answers 404).</summary>
    public void HostDocument(string? json)
    {
        string path = Path.Combine(ConfigsFolder, GameId, "default.json");
        if (json == null) File.Delete(path);
        else File.WriteAllText(path, json);
    }

    public void ShippedDocument(string json) => File.WriteAllText(Path.Combine(ShippedFolder, ConfigName), json);

    public void StoredDocument(string json) => File.WriteAllText(StoredCopyPath, json);

    /// <summary>Starts the host in <paramref name="mode"/> and points the game's settings at it.</summary>
    public ServicesHost StartHost(FaultMode mode = FaultMode.Normal)
    {
        var modes = new FaultModes();
        modes.SetAll(mode);
        Host = Task.Run(() => ServicesHost.StartAsync(new ServicesHostOptions
        {
            Token = Token,
            ConfigsFolder = ConfigsFolder,
            DataFolder = _root.File("host"),
            Port = 0,
            Modes = modes,
        })).GetAwaiter().GetResult();
        PointAt(Host.Address.ToString());
        return Host;
    }

    /// <summary>A loopback address where nothing listens: a host that is down.</summary>
    public void PointAtClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        PointAt($"http://127.0.0.1:{port}/");
    }

    public void PointAt(string host, string? token = null) =>
        File.WriteAllText(Path.Combine(DataFolder, QuenorBuildSettings.FileName),
            new JsonObject { ["host"] = host, ["token"] = token ?? Token }.ToJsonString());

    /// <summary>
    /// A fresh engine, then the start hook, as the game starts. The real clock when a host's answer must arrive in
    /// time (the virtual one would race through the time-out while the answer travels); the virtual clock otherwise.
    /// <paramref name="beforeServices"/> runs on the fresh engine just before the start hook.
    /// </summary>
    public void StartGame(bool realClock = false, Action? beforeServices = null)
    {
        GameTestScene.ResetEngine(realClock ? new EngineOptions { Clock = new RealClock() } : null);
        KeyValueStore.Current = Store;
        // The test's folders again: resetting the engine's test scene must not move them.
        DataPaths.SetDataFolder(DataFolder);
        DataPaths.ContentFolder = ContentFolder;
        SceneSystem.CreateEmptyActiveScene("test");
        QuenorManager.eventAsked = (name, context) => Events.Add((name, context));
        beforeServices?.Invoke();
        QuenorConfig.init();
    }

    /// <summary>Runs frames until the condition holds; false when <paramref name="maxSeconds"/> of engine time passed first.</summary>
    public static bool RunUntil(Func<bool> condition, double maxSeconds = 10)
    {
        double end = Time.RealTimeSinceStartup + maxSeconds;
        while (!condition())
        {
            if (Time.RealTimeSinceStartup > end) return false;
            Engine.RunFrame();
            // At most about 17 engine seconds per wall second on the virtual clock, so an answer over loopback comes
            // back within a frame or two as it would in play; on the real clock it keeps a core from spinning.
            Thread.Sleep(1);
        }
        return true;
    }

    public static bool StartUp(double maxSeconds = 10) => RunUntil(() => QuenorManager.initialized, maxSeconds);

    public void Dispose()
    {
        try
        {
            QuenorServices.Reset();
            KeyValueStore.Current = null;
            if (Host != null) Task.Run(() => Host.StopAsync()).GetAwaiter().GetResult();
        }
        finally
        {
            // A failed test must not leave the next ones reading this world's content folder.
            DataPaths.ContentFolder = _previousContent;
            DataPaths.SetDataFolder(Path.Combine(Path.GetTempPath(), "wakeline-game-tests-data"));
            _root.Dispose();
        }
    }
}
