using Fareway.Engine;
using Fareway.Scenes;

namespace Fareway;

public static class Program
{
    public static int Main(string[] args)
    {
        var runtime = GameBoot.Create(new NullBackend());
        GameBoot.Start(runtime, GameScenes.Sandbox);
        for (int i = 0; i < 10; i++) runtime.Step(1 / 60f);
        runtime.Dispose();
        return 0;
    }
}
