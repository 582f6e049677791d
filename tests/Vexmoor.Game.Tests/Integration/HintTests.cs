using System.Numerics;

namespace Vexmoor.Game.Tests.Integration;

[Collection("GameStatics")]
public class HintTests
{
    private static HintGuide Guide(PlayedGame g) => g.Runtime.FindFirst<HintGuide>()!;

    /// <summary>Fails when the shown pill covers a hole, a ball or a core as the camera sees them.</summary>
    private static void AssertCoversNothing(PlayedGame g)
    {
        var guide = Guide(g);
        // With no pill on screen there is nothing to cover, so callers can run this on every tick.
        if (!guide.Showing)
            return;
        var rt = g.Runtime;
        // Laid out first so that the rectangle read next belongs to the current state of the
        // screen.
        rt.EventSystem.Layout();
        var pill = guide.pill!.GetComponent<UiRect>()!.ScreenRect;
        var cam = Camera.Main(rt)!;
        var points = new List<(string What, Vector3 At)>();
        points.AddRange(g.Platform.holesList.Where(h => h.ActiveInHierarchy).Select(h => ("hole", h.Transform.Position)));
        points.AddRange(g.Game.playerList.Where(b => b.ActiveInHierarchy).Select(b => ("ball", b.Transform.Position)));
        points.AddRange(rt.Objects.Where(o => o.ActiveInHierarchy && o.CompareTag("Gold")).Select(o => ("core", o.Transform.Position)));
        foreach (var (what, at) in points)
        {
            var s = cam.WorldToScreenPoint(at);
            // A point behind the camera still projects to screen coordinates, but the player does
            // not see it.
            if (s.Z <= 0)
                continue;
            // The camera measures y from the bottom and the pill's rectangle from the top, so y is
            // flipped: on a screen 720 high, 700 becomes 20. Unflipped, the check would test the
            // mirrored spot.
            var p = new Vector2(s.X, rt.Screen.Height - s.Y);
            Assert.False(pill.Contains(p), $"the hint {pill} covers a {what} at {p}");
        }
    }

    [Fact]
    public void Each_hint_comes_when_due_goes_once_done_and_stays_gone_until_shown_again()
    {
        var g = PlayedGame.Load(seed: 3);
        var prefs = g.Runtime.Prefs;
        g.Press("Mode0Btn");
        g.Run(0.5f);
        Assert.Equal(HintGuide.TiltText, Guide(g).Current);
        Assert.True(Guide(g).Showing);
        AssertCoversNothing(g);

        // The pilot fills board 1's hole: the tilt hint is done for good.
        var pilot = Autopilot.Install(g.Runtime, a => a.difficulty = 0);
        // The pill is checked on every tick as the ball moves, for at most 3,600 ticks or until
        // board 2 begins.
        for (int i = 0; i < 60 * 60 && g.Game.level < 2; i++)
        {
            g.Tick();
            AssertCoversNothing(g);
        }
        Assert.Equal(2, g.Game.level);
        Assert.True(HintGuide.IsDone(prefs, HintGuide.TiltKey));
        // The pilot is switched off and its tilt let go, so that it cannot roll on and finish
        // later hints before they are checked.
        pilot.GameObject.SetActive(false);
        g.Release();
        g.Run(0.8f);
        Assert.NotEqual(HintGuide.TiltText, Guide(g).Current);

        // On board 2, after a first look around, the gate.
        g.Run(2.5f);
        Assert.Equal(HintGuide.GateText, Guide(g).Current);
        AssertCoversNothing(g);

        // Through the gate: the gate is done and the core hint takes over until a core is taken.
        var ball = g.Ball.Transform;
        // Put past the gate directly instead of rolled there; the single tick after it is enough
        // for the guide to notice.
        ball.Position = new Vector3(0f, ball.Position.Y + 0.5f, 0f);
        g.Tick();
        Assert.True(HintGuide.IsDone(prefs, HintGuide.GateKey));
        Assert.Equal(HintGuide.CoreText, Guide(g).Current);
        // Raises the collected-core event by reflection, as the method is not public, which spares
        // steering to a core. The name is a plain string: after a rename GetMethod returns null
        // and this line throws.
        typeof(PlayerController).GetMethod("RaiseCollectedCore", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .Invoke(null, null);
        g.Tick();
        Assert.True(HintGuide.IsDone(prefs, HintGuide.CoreKey));
        Assert.NotEqual(HintGuide.CoreText, Guide(g).Current);

        // "Show hints again" brings them all back.
        HintGuide.ShowAgain(prefs);
        // Tilt, gate and core were all done by now, so this shows that the stored flags are really
        // cleared.
        Assert.All(HintGuide.Keys, k => Assert.False(HintGuide.IsDone(prefs, k)));
    }

    [Fact]
    public void A_player_who_knows_the_game_sees_no_hints()
    {
        var g = PlayedGame.Load(seed: 4);
        // Set before the difficulty is pressed, so the guide finds every hint done from the start
        // of play.
        foreach (var k in HintGuide.Keys)
            g.Runtime.Prefs.SetInt(k, 1);
        g.Press("Mode1Btn");
        g.Run(3f);
        Assert.Null(Guide(g).Current);
        Assert.False(Guide(g).Showing);
    }

    [Fact]
    public void A_blinking_tile_under_the_ball_brings_the_sink_hint_until_the_ball_moves_on()
    {
        var g = PlayedGame.Load(seed: 6);
        var prefs = g.Runtime.Prefs;
        foreach (var k in new[] { HintGuide.TiltKey, HintGuide.GateKey, HintGuide.CoreKey })
            prefs.SetInt(k, 1);
        g.Press("Mode0Btn");
        var ball = g.Ball;
        // The first blink comes when 30 % of the tile's shipped life is left.
        bool blinked = g.HoldOnFirstTile(() => Guide(g).Current == HintGuide.SinkText);
        Assert.True(blinked, "no sink hint while the tile under the ball blinked");
        var tile = ball.HexController!;
        Assert.False(HintGuide.IsDone(prefs, HintGuide.SinkKey));

        // On to another tile that is not leaving: done.
        var other = g.Runtime.FindAll<HexagonController>(includeInactive: true).First(t => t != tile && !t.IsDestroy);
        ball.HexController = other;
        g.Tick();
        Assert.True(HintGuide.IsDone(prefs, HintGuide.SinkKey));
        Assert.NotEqual(HintGuide.SinkText, Guide(g).Current);
    }
}
