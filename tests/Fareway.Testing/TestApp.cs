using Fareway.Engine;
using Fareway.Scenes;

namespace Fareway.Testing;

/// <summary>
/// A headless game for tests: a fresh temporary data folder, a runtime on <see cref="NullBackend"/>, frames
/// stepped at a fixed delta. <see cref="Restart"/> starts a new app on the same folder, as a relaunch would.
/// </summary>
public sealed class TestApp : IDisposable
{
    public const float DefaultDelta = 0.02f;
    private readonly bool _ownsFolder;
    private int _fixtureCount;

    public Runtime Runtime { get; private set; }
    public NullBackend Backend { get; private set; }
    public string DataDir { get; }
    /// <summary>Links the game opened during this app's run (unless the test installed its own opener).</summary>
    public RecordingUrlOpener Links { get; }
    /// <summary>What the game copied to the clipboard during this app's run.</summary>
    public RecordingClipboard Clipboard { get; }

    private TestApp(string dataDir, bool ownsFolder, int seed)
    {
        DataDir = dataDir;
        _ownsFolder = ownsFolder;
        Log.ToConsole = false;
        Log.ClearCapture();
        Rand.Seed(seed);
        Links = new RecordingUrlOpener();
        // Real links are never opened from tests; an opener a test put in place itself is left alone.
        if (Fareway.Game.Platform.Links is Fareway.Game.DesktopUrlOpener or RecordingUrlOpener)
            Fareway.Game.Platform.Links = Links;
        // Nor is the machine's clipboard touched.
        Clipboard = new RecordingClipboard();
        if (Fareway.Game.Platform.Clipboard is Fareway.Game.DesktopClipboard or RecordingClipboard)
            Fareway.Game.Platform.Clipboard = Clipboard;
        Backend = new NullBackend();
        Runtime = GameBoot.Create(Backend, dataDir, fileLog: false);
    }

    /// <summary>A new app on a new empty data folder; nothing is loaded until a scene or fixture is.</summary>
    public static TestApp Launch(int seed = 1234)
    {
        LaunchOptions.Reset(); // a fresh app has an empty command line, whatever an earlier run in this process set
        var dir = Path.Combine(Path.GetTempPath(), "fareway-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return new TestApp(dir, ownsFolder: true, seed);
    }

    /// <summary>Launches and loads a scene of the game's catalog, as the command line's --scene does.</summary>
    public static TestApp LaunchScene(string scene, int seed = 1234)
    {
        var app = Launch(seed);
        app.LoadScene(scene);
        return app;
    }

    /// <summary>
    /// Launches into a taxi level with no traffic, two frames in (the city built, the taxi placed): the start of
    /// every test that drives or places the taxi in the real city.
    /// </summary>
    public static TestApp LaunchQuietLevel(int level = 1)
    {
        var app = Launch();
        LaunchOptions.Traffic = 0;
        Fareway.Game.LevelManager.levelNumber = level;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(2);
        return app;
    }

    public void LoadScene(string scene) => GameBoot.Start(Runtime, scene);

    /// <summary>Quits (flushing settings) and starts a new app on the same data folder with every shared flag reset.</summary>
    public TestApp Restart(int seed = 4321)
    {
        Runtime.Dispose();
        var next = new TestApp(DataDir, _ownsFolder, seed);
        _disposed = true; // the folder now belongs to the new app
        return next;
    }

    /// <summary>Builds a small scene from <paramref name="build"/> and makes it the active scene.</summary>
    public void Fixture(Action build)
    {
        string name = "Fixture" + _fixtureCount++;
        Runtime.Scenes.Catalog.Add(1000 + _fixtureCount, name, () => Once(build));
        Runtime.Scenes.LoadNow(name);

        static IEnumerable<float> Once(Action build)
        {
            build();
            yield return 1f;
        }
    }

    public void Step(int frames = 1, float dt = DefaultDelta)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(dt);
    }

    /// <summary>Steps until the condition holds; false if <paramref name="gameSeconds"/> of game time pass first.</summary>
    public bool RunUntil(Func<bool> condition, double gameSeconds, float dt = DefaultDelta)
    {
        double end = Engine.Time.Now + gameSeconds;
        long guard = 0;
        while (!condition())
        {
            if (Engine.Time.Now >= end) return false;
            Runtime.Step(dt);
            // At a tiny time scale game time crawls; cap the frames too.
            if (++guard > 5_000_000) return false;
        }
        return true;
    }

    /// <summary>Steps for a span of real frame time.</summary>
    public void RunFor(double realSeconds, float dt = DefaultDelta)
    {
        int frames = (int)Math.Round(realSeconds / dt);
        Step(frames, dt);
    }

    public GameObject Find(string name) =>
        Runtime.FindAny(name) ?? throw new InvalidOperationException($"No object named '{name}'.");

    public T Get<T>(string name) where T : class => Find(name).GetRequired<T>();

    public string TextOf(string name) => Get<Text>(name).Content;

    public bool IsShown(string name) => Find(name).ActiveInHierarchy;

    /// <summary>Clicks a button by its object name; throws when it is hidden or not interactable.</summary>
    public void Click(string name)
    {
        var b = Get<Button>(name);
        if (!b.Click()) throw new InvalidOperationException($"Button '{name}' is hidden or not interactable.");
    }

    /// <summary>Presses a key for one frame.</summary>
    public void Press(Key key)
    {
        Backend.Script = s => s.SetKey(key, true);
        Step();
        Backend.Script = s => s.SetKey(key, false);
        Step();
        Backend.Script = null;
    }

    private bool _disposed;

    public void Dispose()
    {
        Runtime.Dispose();
        if (_disposed || !_ownsFolder) return;
        _disposed = true;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
