/*
 * Tests menu parts on objects built by hand inside app.Fixture, with no scene loaded. The
 * navigation tests call MenuManager's methods directly and follow currentMenu and levelName from
 * screen to screen. The other two check sounds played by index and a paint swatch that hands its
 * material to several renderers.
 */
using Fareway.Engine;
using Fareway.Game;
using Fareway.Testing;

namespace Fareway.Game.Tests.menus;

public class MenuNavigationTests
{
    /// <summary>
    /// The component is created inside the Fixture callback, which has to have run before this
    /// returns; the null is only there to satisfy the compiler until then.
    /// </summary>
    private static MenuManager Menu(TestApp app)
    {
        MenuManager menu = null!;
        app.Fixture(() => menu = new GameObject("Menu").AddComponent<MenuManager>());
        return menu;
    }

    /// <summary>
    /// Each row names a MenuManager method and the screen expected after each Back in turn. A
    /// repeated MainMenu at the end shows that Back on the top screen stays there.
    /// </summary>
    [Theory]
    [InlineData("TirePanelButton", new[] { Menus.CustomizeSelection, Menus.MainMenu, Menus.MainMenu })]
    [InlineData("PaintPanelButton", new[] { Menus.CustomizeSelection, Menus.MainMenu })]
    [InlineData("Options", new[] { Menus.MainMenu, Menus.MainMenu })]
    [InlineData("LevelSelect", new[] { Menus.MainMenu })]
    [InlineData("Singleplayer", new[] { Menus.NetworkSingle, Menus.LevelSelect, Menus.MainMenu })]
    public void Back_walks_up_the_screens(string forward, Menus[] backs)
    {
        using var app = TestApp.Launch();
        var menu = Menu(app);
        // Looks the method up by name, so it must be public, without parameters and not
        // overloaded. Renaming one breaks its row at run time, not at compile time.
        typeof(MenuManager).GetMethod(forward)!.Invoke(menu, null);
        foreach (var expected in backs)
        {
            menu.BackButton();
            Assert.Equal(expected, menu.currentMenu);
        }
    }

    [Fact]
    public void Stadium_leads_to_the_network_screens_and_back_clears_the_level()
    {
        using var app = TestApp.Launch();
        var menu = Menu(app);
        // The level name decides the route, and this exact spelling selects it: it leads to
        // Network_ and then Mode, while "city" below leads to NetworkSingle and then Modes.
        menu.LevelLoad("staduim");
        Assert.Equal(Menus.Network_, menu.currentMenu);
        menu.Multiplayer();
        Assert.Equal(Menus.Mode, menu.currentMenu);
        menu.BackButton();
        Assert.Equal(Menus.Network_, menu.currentMenu);
        menu.BackButton();
        Assert.Equal(Menus.LevelSelect, menu.currentMenu);
        Assert.Null(menu.levelName);
        menu.LevelLoad("city");
        Assert.Equal((Menus.NetworkSingle, "city"), (menu.currentMenu, menu.levelName));
        menu.Multiplayer();
        Assert.Equal(Menus.Modes, menu.currentMenu);
    }

    [Fact]
    public void Half_a_second_after_start_the_menu_is_back_on_the_main_screen()
    {
        using var app = TestApp.Launch();
        var menu = Menu(app);
        app.Step();
        menu.Options();
        // These steps must add up to less than InitDelay. Otherwise the delayed reset would
        // already have replaced the Options screen and the next check would fail.
        app.Step(10);
        Assert.Equal(Menus.Options, menu.currentMenu);
        // RunUntil gives up at its limit and returns false, so a reset that never comes fails the
        // test instead of hanging it.
        Assert.True(app.RunUntil(() => menu.currentMenu == Menus.MainMenu, 1));
        Assert.True(Engine.Time.Now >= MenuManager.InitDelay);
    }

    [Fact]
    public void Sounds_play_by_index_and_restart_when_pressed_again()
    {
        using var app = TestApp.Launch();
        AudioManager manager = null!;
        ButtonClipAudio own = null!;
        app.Fixture(() =>
        {
            manager = new GameObject("Sounds").AddComponent<AudioManager>();
            manager.audioList = Enumerable.Range(0, 3).Select(i => new AudioClip("c" + i, new float[100])).ToArray();
            own = new GameObject("OwnSound").AddComponent<ButtonClipAudio>();
            own.audioSource = own.gameObject.AddComponent<AudioSource>();
            own.audioSource.Clip = new AudioClip("own", new float[100]);
        });
        app.Step();
        Assert.Same(manager, AudioManager.instance);
        // The manager must make one source per clip in the same order, since the index given to
        // playSound selects the source.
        Assert.Equal(manager.audioList, manager.sources.Select(s => s.Clip));
        var button = new GameObject("Btn").AddComponent<button_Script>();
        button.playSound(2);
        button.playSound(2);
        // Only 0 to 2 exist. Both 7 and -1 must be ignored without an exception and without
        // touching a count, which leaves 0, 0, 2.
        button.playSound(7);
        button.playSound(-1);
        Assert.Equal([0, 0, 2], manager.sources.Select(s => s.PlayCount));
        Assert.True(manager.sources[2].IsPlaying);
        own.playClip();
        own.playClip();
        Assert.Equal(2, own.audioSource!.PlayCount);
    }

    [Fact]
    public void Paint_swatch_applies_its_material_to_every_target()
    {
        using var app = TestApp.Launch();
        var paint = new Material("Red", Color.Red);
        MeshRenderer[] bodies = null!;
        app.Fixture(() =>
        {
            bodies = [new GameObject("Body1").AddComponent<MeshRenderer>(), new GameObject("Body2").AddComponent<MeshRenderer>()];
            var go = new GameObject("Swatch");
            go.AddComponent<Button>();
            var swatch = go.AddComponent<Buttons>();
            swatch.Mat = paint;
            // The null in the middle must be skipped, and the body after it must still be painted.
            swatch.PaintObject = [bodies[0].gameObject, null, bodies[1].gameObject];
        });
        app.Step();
        app.Click("Swatch");
        // Same asks for the very material instance, so a copy with equal colour would not do.
        Assert.All(bodies, b => Assert.Same(paint, b.Material));
    }
}
