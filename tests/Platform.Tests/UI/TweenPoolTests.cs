/*
 * Checks tweens on UI objects, and the object pool, on a UITestBed whose Step advances UI tweens
 * but not scene tweens. A test starts a tween, steps short of its end or past it, and reads the
 * object's value and whether the callback ran. The two kinds are counted and advanced separately,
 * though Tween.KillAll ends both.
 */
using System.Numerics;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Tests.Support;
using TallyTrail.Platform.Tweens;
using TallyTrail.Platform.UI;
using Xunit;

namespace TallyTrail.Platform.Tests.UI;

public sealed class TweenPoolTests
{
    [Fact]
    public void UI_tweens_run_on_the_scene_tweeners_but_advance_only_in_the_UI_pass()
    {
        using var bed = new UITestBed();
        GComponent panel = bed.Show("Panel");
        var host = new SceneObject("Host");
        Tween.Prewarm(2);
        GTweener fade = panel.TweenFade(0f, 0.2f);
        TweenHandle grow = Tween.ScaleBy(host.transform, new Vector3(1f), 0.2f);
        Assert.Equal(1, Tween.activeCount);
        Assert.Equal(1, GTween.activeCount);

        // The scene tweens' own advance leaves the fade where it is.
        Tween.Update();
        Assert.Equal(1f, panel.alpha);
        Vector3 scaled = host.transform.localScale;
        Assert.True(scaled.X > 1f);

        // The bed runs the UI's pass only: the fade finishes, the scale tween stays where its own pass left it.
        bed.Step(3, 0.1f);
        Assert.Equal(0f, panel.alpha);
        // A finished tweener lets go of its target, so a kept reference no longer leads to the
        // panel.
        Assert.Null(fade.target);
        Assert.True(grow.isActive);
        Assert.Equal(scaled, host.transform.localScale);

        // Killing every tween stops the UI's too, without their callbacks.
        bool called = false;
        panel.TweenFade(1f, 1f).OnComplete(() => called = true);
        Tween.KillAll();
        // Two seconds is twice the fade's length, so a surviving tween would have called back by
        // now.
        bed.Step(20, 0.1f);
        Assert.False(called);
        Assert.False(GTween.IsTweening(panel));
    }

    [Fact]
    public void A_fade_reaches_its_value_and_calls_back_once()
    {
        using var bed = new UITestBed();
        GComponent panel = bed.Show("Panel");
        int done = 0;
        panel.TweenFade(0f, 0.5f).OnComplete(() => done++);
        bed.Step(3, 0.1f);
        // 0.3 s of 0.5 s is part of the way. Three more steps pass the end, where alpha must be
        // exactly 0.
        Assert.InRange(panel.alpha, 0.01f, 0.99f);
        Assert.Equal(0, done);
        bed.Step(3, 0.1f);
        Assert.Equal(0f, panel.alpha);
        Assert.Equal(1, done);
        bed.Step(10, 0.1f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_new_fade_replaces_a_running_one_whose_completion_then_never_runs()
    {
        using var bed = new UITestBed();
        GComponent view = bed.Show("Panel");
        view.TweenFade(0f, 0.5f).OnComplete(() => view.visible = false);
        bed.Step(2, 0.1f);
        view.visible = true;
        // The new fade takes over at 0.2 s. Had the old one run on, its callback would have hidden
        // the view within the ten steps that follow.
        view.TweenFade(1f, 0.5f);
        bed.Step(10, 0.1f);
        Assert.True(view.visible);
        Assert.Equal(1f, view.alpha);
    }

    [Fact]
    public void Fades_and_moves_run_while_game_time_is_stopped()
    {
        using var bed = new UITestBed();
        GObject coin = GRoot.inst.AddChild(UIPackage.CreateObject("Test", "Coin")!);
        Time.timeScale = 0f;
        bool arrived = false;
        coin.TweenMove(new Vector2(300f, 400f), 0.3f).OnComplete(() => arrived = true);
        // Tweens of different kinds run side by side on one object; only a second fade would
        // replace this one.
        coin.TweenFade(0.5f, 0.3f);
        bed.Step(4, 0.1f);
        Assert.True(arrived);
        Assert.Equal(new Vector2(300f, 400f), coin.xy);
        Assert.Equal(0.5f, coin.alpha);
    }

    [Fact]
    public void Killing_with_complete_jumps_to_the_end_and_calls_back()
    {
        using var bed = new UITestBed();
        GObject coin = UIPackage.CreateObject("Test", "Coin")!;
        bool done = false;
        GTweener t = coin.TweenMove(new Vector2(50f, 60f), 5f).OnComplete(() => done = true);
        // The end value and the callback both arrive within this call, without a step.
        t.Kill(true);
        Assert.True(done);
        Assert.Equal(new Vector2(50f, 60f), coin.xy);
        Assert.False(GTween.IsTweening(coin));
    }

    [Fact]
    public void The_pool_hands_back_what_it_took_back_by_url_in_either_form()
    {
        using var bed = new UITestBed();
        var pool = new GObjectPool();
        GObject a = pool.GetObject("ui://t3stpk01oebi3y")!;
        GRoot.inst.AddChild(a);
        bool arrived = false;
        a.TweenMove(new Vector2(500f, 500f), 1f).OnComplete(() => arrived = true);
        // Returning the coin detaches it and ends its move without the callback, so the next user
        // does not get an object still in motion.
        pool.ReturnObject(a);
        Assert.Null(a.parent);
        Assert.Equal(1, pool.count);
        bed.Step(90);
        Assert.False(arrived);

        // The url by name finds the coin that was fetched by id. That empties the pool, so the
        // next request makes a new coin, and a url that matches no item gives null.
        GObject b = pool.GetObject("ui://Test/Coin")!;
        Assert.Same(a, b);
        Assert.Equal(0, pool.count);
        GObject c = pool.GetObject("ui://t3stpk01oebi3y")!;
        Assert.NotSame(a, c);
        Assert.Null(pool.GetObject("ui://t3stpk01nothing"));
    }

    [Fact]
    public void Objects_made_in_code_are_disposed_rather_than_pooled()
    {
        using var bed = new UITestBed();
        var pool = new GObjectPool();
        var g = new GGraph();
        // A graph made with new did not come from a package url, which is what the pool hands
        // objects out by, so it is disposed.
        pool.ReturnObject(g);
        Assert.True(g.isDisposed);
        Assert.Equal(0, pool.count);
    }
}
