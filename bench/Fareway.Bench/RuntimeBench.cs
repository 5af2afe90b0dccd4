using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fareway.Engine;

namespace Fareway.Bench;

/// <summary>
/// One frame of the runtime: 10,000 components with trivial frame work, and the same with 1,000 rigid
/// bodies moving among static buildings (one physics step a frame). Goals: 0.2 ms and 1 ms, no allocation.
/// </summary>
[MemoryDiagnoser]
public class RuntimeBench
{
    private Runtime _components = null!;
    private Runtime _colliders = null!;
    private Runtime _ui = null!;

    /// <summary>Walks the UI in drawing order every frame, as the window backend does.</summary>
    private sealed class UiWalkingBackend : NullBackend
    {
        public int Elements;
        public override void Present(Runtime runtime)
        {
            base.Present(runtime);
            Elements = runtime.UI.DrawOrder().Count;
        }
    }

    private static Runtime Ui()
    {
        var runtime = new Runtime(new UiWalkingBackend());
        for (int c = 0; c < 4; c++)
        {
            var canvas = new GameObject("canvas" + c).AddComponent<Canvas>();
            canvas.SortOrder = 3 - c;
            for (int i = 0; i < 50; i++)
            {
                var panel = new GameObject("panel" + i, canvas.transform).AddComponent<Image>();
                new GameObject("label" + i, panel.transform).AddComponent<Text>().Content = "label";
            }
        }
        return runtime;
    }

    private sealed class Ticker : Component
    {
        public float Total;
        protected override void OnFrame() => Total += Time.Delta;
    }

    /// <summary>Drives back and forth along X about its home, like a car on a short loop.</summary>
    private sealed class Shuttle : Component
    {
        public float Home, Speed = 5f;
        private Rigidbody _body = null!;
        private float _dir = 1f;

        protected override void OnCreate() => _body = GetComponent<Rigidbody>()!;

        protected override void OnPhysicsStep()
        {
            float x = transform.Position.X - Home;
            if (x > 2f) _dir = -1f;
            else if (x < -2f) _dir = 1f;
            _body.Velocity = new Vector3(_dir * Speed, 0, 0);
        }
    }

    private static Runtime Components()
    {
        var runtime = new Runtime(new NullBackend());
        for (int i = 0; i < 10_000; i++) new GameObject("t" + i).AddComponent<Ticker>();
        return runtime;
    }

    private static Runtime Colliders()
    {
        var runtime = Components();
        const float spacing = 8f;
        for (int i = 0; i < 1000; i++)
        {
            float x = i % 32 * spacing, z = i / 32 * spacing;
            var car = new GameObject("car" + i);
            car.Transform.Position = new Vector3(x, 0.75f, z);
            if (i % 2 == 0) car.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 4);
            else car.AddComponent<SphereCollider>().Radius = 1f;
            car.AddComponent<Rigidbody>().FreezeRotation = true;
            car.AddComponent<Shuttle>().Home = x;

            var building = new GameObject("building" + i);
            building.Transform.Position = new Vector3(x + 4, 5, z + 4);
            building.AddComponent<BoxCollider>().Size = new Vector3(3, 10, 3);
            if (i % 10 == 0)
            {
                // A post in the way, so some cars are always in contact.
                var post = new GameObject("post" + i);
                post.Transform.Position = new Vector3(x + 2.6f, 0.5f, z);
                post.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1, 0.5f);
            }
        }
        return runtime;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _components = Components();
        _colliders = Colliders();
        _ui = Ui();
        // Past the starts and the first contacts, into the steady state.
        for (int i = 0; i < 200; i++)
        {
            _components.MakeCurrent();
            _components.Step(0.02f);
            _colliders.MakeCurrent();
            _colliders.Step(0.02f);
            _ui.MakeCurrent();
            _ui.Step(0.02f);
        }
    }

    [Benchmark]
    public void Step10kComponents()
    {
        _components.MakeCurrent();
        _components.Step(0.02f);
    }

    [Benchmark]
    public void StepWith400UiElementsDrawn()
    {
        _ui.MakeCurrent();
        _ui.Step(0.02f);
    }

    [Benchmark]
    public void Step10kComponentsAnd1kMovingColliders()
    {
        _colliders.MakeCurrent();
        _colliders.Step(0.02f);
    }
}
