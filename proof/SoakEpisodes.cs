using System.Numerics;
using System.Text;
using Lifeline.Game;
using Lifeline.Game.Flow;
using Lifeline.Game.Hero;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.Ropes;

namespace Lifeline.Proof;

/// <summary>
/// The seeded random flicks the rescue soak plays, weak to wild, and how one run of them is played
/// and judged. The soak (bench) and the difficulty figure of a proof both play these, so a level's
/// figure in the editor is the soak's own measure.
/// </summary>
public static class SoakEpisodes
{
    /// <summary>Single flicks a level in the full soak.</summary>
    public const int FullOneFlicks = 520;

    /// <summary>
    /// The random stream of the <paramref name="i"/>th single flick of a soak seed on a level. A fixed
    /// mix, not HashCode (seeded afresh in every process): the same seed plays the same flicks anywhere.
    /// </summary>
    public static Random OneFlickStream(int seed, int level, int i) =>
        new((int)(((long)seed * 1_000_033 + level * 10_009 + i * 7 + 3) & 0x7fffffff));

    /// <summary>
    /// Plays the <paramref name="i"/>th single flick of a soak seed on a level; returns its script and how it ended.
    /// Its stream is another than the episodes', so the two figures do not share their first flicks.
    /// </summary>
    public static (string Script, EpisodeResult Result) PlayOneFlick(int seed, int level, int i, Func<Engine> engines, CancellationToken cancel = default)
    {
        string text = OneFlickEpisode(OneFlickStream(seed, level, i));
        return (text, Play(level, InputScript.Parse(text, "soak"), engines, cancel: cancel));
    }

    /// <summary>The random stream of the <paramref name="i"/>th episode of a soak seed on a level.</summary>
    public static Random EpisodeStream(int seed, int level, int i) =>
        new((int)(((long)seed * 1_000_003 + level * 10_007 + i) & 0x7fffffff));

    /// <summary>Game time after a grab within which the level must be won or lost.</summary>
    public const float ResolveSeconds = 30f;

    /// <summary>
    /// The stage every level shares, out to the far faces of its side walls, ceiling and floor: a
    /// point past them has left the level. (A fast rope end pressed into a wall's depth is still in.)
    /// </summary>
    public static readonly Vector2 StageMin = new(-6.25f, -10f);

    public static readonly Vector2 StageMax = new(6.25f, 13.9f);

    /// <summary>One flick from the level's start pose, as a first-time player's first try, then hands off.</summary>
    public static string OneFlickEpisode(Random rnd)
    {
        var sb = new StringBuilder();
        sb.Append("# soak single flick\ndt 0.016666668\n");
        AppendFlick(sb, rnd, 20 + rnd.Next(40));
        return sb.ToString();
    }

    /// <summary>
    /// A run of flicks: anywhere on the canvas, any direction, from a nudge to a full-screen whip,
    /// held from one frame to half a second; a third of the later ones come while the hero still flies.
    /// Half the episodes wander their frame interval like a window does (a busy frame, a fast one).
    /// </summary>
    public static string RandomEpisode(Random rnd, out int flicks)
    {
        var sb = new StringBuilder();
        sb.Append("# soak episode\ndt 0.016666668\n");
        bool wander = rnd.Next(2) == 0;
        long frame = 20 + rnd.Next(40);
        flicks = 6 + rnd.Next(4);
        long lastFrame = frame;
        for (int k = 0; k < flicks; k++)
        {
            lastFrame = AppendFlick(sb, rnd, frame);
            // Next: during the flight (a quarter to a second later) or after the swing has settled.
            frame = lastFrame + (rnd.Next(3) == 0 ? 15 + rnd.Next(45) : 90 + rnd.Next(150));
        }
        if (wander)
        {
            for (long f = 1; f < lastFrame + 60 * 40; f++)
            {
                if (rnd.Next(6) == 0)
                {
                    float dt = rnd.Next(4) == 0 ? 0.03f + (float)rnd.NextDouble() * 0.07f : 0.004f + (float)rnd.NextDouble() * 0.02f;
                    sb.Append(FormattableString.Invariant($"{f} dt {dt:R}\n"));
                }
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// One flick at <paramref name="frame"/>: anywhere on the canvas, any direction, weak to wild;
    /// returns the frame of the release.
    /// </summary>
    private static long AppendFlick(StringBuilder sb, Random rnd, long frame)
    {
        float x0 = 20 + (float)rnd.NextDouble() * 500;
        float y0 = 40 + (float)rnd.NextDouble() * 880;
        double angle = rnd.NextDouble() * Math.PI * 2;
        // Weak to wild: most drags of a thumb's length, a few across the whole screen.
        double len = rnd.Next(4) == 0 ? 250 + rnd.NextDouble() * 700 : 10 + rnd.NextDouble() * 300;
        int hold = rnd.Next(5) == 0 ? 1 + rnd.Next(3) : 3 + rnd.Next(28);
        float dx = (float)(Math.Cos(angle) * len), dy = (float)(Math.Sin(angle) * len);
        sb.Append(FormattableString.Invariant($"{frame} down {x0:0.#} {y0:0.#}\n"));
        for (int i = 1; i < hold; i++)
        {
            float t = i / (float)hold;
            sb.Append(FormattableString.Invariant($"{frame + i} move {Math.Clamp(x0 + dx * t, 0, 540):0.#} {Math.Clamp(y0 + dy * t, 0, 960):0.#}\n"));
        }
        sb.Append(FormattableString.Invariant($"{frame + hold} up {Math.Clamp(x0 + dx, 0, 540):0.#} {Math.Clamp(y0 + dy, 0, 960):0.#}\n"));
        return frame + hold;
    }

    public readonly record struct EpisodeResult(string Outcome, bool Grabbed, float SecondsAfterGrab, bool Outside, bool Nan, int FlicksPlayed, long Frames, int OffScreenFrames = 0, bool NoButton = false, bool OffMark = false, bool Reeled = false, bool Slipped = false);

    /// <summary>Plays one episode: until won or lost, or 30 s after the grab, or 10 s after the last input with nobody grabbed.</summary>
    public static EpisodeResult Play(int level, InputScript script, Func<Engine> engines, TextWriter? trace = null, CancellationToken cancel = default)
    {
        var e = engines();
        e.InputSource = script;
        var s = new GameSession(e, level);
        bool grabbed = false, outside = false, nan = false;
        float grabTime = 0f, afterGrab = 0f;
        int flicks = 0, offScreen = 0;
        GameObject? lastHeroObject = null;
        Vector3 lastHero = default;
        long limit = script.LastFrame + 60 * 12;
        long f = 0;
        for (; f < limit + 60 * 60; f++)
        {
            cancel.ThrowIfCancellationRequested();
            s.Frame(script.FrameInterval(f + 1));
            if (e.Input.PointerReleased)
            {
                flicks++;
            }
            if (Lifeline.Game.Flow.Menus.GameMenus.Current is { Holding: true } menus)
            {
                // A flick that landed on the pause or the how-to-play button: the player reads it and
                // comes back to play (the game stood still meanwhile, and no level was chosen from it).
                menus.HowToPlay?.DisableMainMenuUI();
                menus.Close();
            }
            var hero = e.FindObject("Hero");
            var end = e.FindObject("RopeEnd");
            var pb = hero?.GetComponent<PlayerBrain>();
            if (pb == null || end == null)
            {
                continue;
            }
            if (hero != lastHeroObject)
            {
                // ↻ pressed by a flick: a fresh attempt at the level.
                lastHeroObject = hero;
                grabbed = false;
                afterGrab = 0f;
            }
            var hp = hero!.Transform.Position;
            var ep = end.Transform.Position;
            if (!Finite(hp) || !Finite(ep))
            {
                nan = true;
            }
            else if (s.Outcome == "playing" && (!Inside(hp) || !Inside(ep)))
            {
                outside = true;
            }
            var cam = e.MainCamera;
            if (cam != null && s.Outcome == "playing" && (!Lifeline.Kit.Cameras.CameraKeepInView.OnScreen(cam, hp) || !Lifeline.Kit.Cameras.CameraKeepInView.OnScreen(cam, ep)))
            {
                offScreen++;
                if (trace != null)
                {
                    trace.WriteLine(FormattableString.Invariant($"{f,5} off screen: hero {V(hp)} end {V(ep)} camera {V(cam.Transform.Position)} z {cam.Transform.Position.Z:0.0}"));
                }
            }
            if ((pb.hasStack || s.Outcome == "won") && !grabbed)
            {
                grabbed = true;
                grabTime = e.Time.Now;
            }
            if (grabbed)
            {
                afterGrab = e.Time.Now - grabTime;
            }
            bool jump = trace != null && f > 0 && Vector3.Distance(hp, lastHero) > 0.7f;
            lastHero = hp;
            if (trace != null && (f % 10 == 0 || jump || !Inside(hp) || !Inside(ep)))
            {
                var rope = e.FindObject("Rope")?.GetComponent<Rope>();
                trace.WriteLine(FormattableString.Invariant(
                    $"{f,5} t {e.Time.Now,6:0.00} cam {e.MainCamera?.Transform.Position.Z:0.000} hero {V(hp)} end {V(ep)} {pb.myState} stack {pb.hasStack} rope {rope?.RestLength:0.00}/{rope?.MeasuredLength:0.00} {s.Outcome}"));
            }
            if (s.Outcome != "playing")
            {
                // A few more frames: a death after the win must not unseat it.
                // Until the outcome has stood for the finish sequence's second and a little more (a
                // dead hero flicked home still wins), at most six seconds.
                string seen = s.Outcome;
                bool pressed = false;
                for (int k = 0, still = 0; k < 360 && still < 80; k++, still++)
                {
                    s.Frame(1f / 60f);
                    if (s.Outcome == "playing")
                    {
                        // A later flick landed on RETRY, NEXT LEVEL or ↻: the player had a button.
                        pressed = true;
                        break;
                    }
                    if (s.Outcome != seen)
                    {
                        seen = s.Outcome;
                        still = 0;
                    }
                    if (trace != null && k % 10 == 0)
                    {
                        trace.WriteLine(FormattableString.Invariant(
                            $"  +{k,3} hero {V(hero.Transform.Position)} end {V(end.Transform.Position)} shown {(pb.pm?.GameObject.ActiveInHierarchy ?? false)} {s.Outcome} panel {LevelUI.ui?.ScreenLevelCompleted?.ActiveSelf} {LevelUI.ui?.ScreenLevelFailed?.ActiveSelf}"));
                    }
                }
                // The end as the player is left with it: a button to go on, and a win staged at home.
                var ui = LevelUI.ui;
                // A later flick that landed on the pause button holds the game with the menu's buttons up.
                bool menu = Lifeline.Game.Flow.Menus.GameMenus.Current?.Holding ?? false;
                bool button = pressed || menu || (ui != null && ((ui.Button_NextLevel?.ActiveInHierarchy ?? false) || (ui.Button_Retry?.ActiveInHierarchy ?? false)));
                var zone = e.FindFirst<EndTrigger>();
                bool offMark = !pressed && s.Outcome == "won" && zone?.PlayerEndPos != null
                    && Vector3.Distance(hero.Transform.Position, zone.PlayerEndPos.Position) > 0.5f;
                if (trace != null)
                {
                    trace.WriteLine($"end: button {button} off-mark {offMark}");
                }
                var net = e.FindFirst<RopeBrain>();
                return new EpisodeResult(seen, grabbed, afterGrab, outside, nan, flicks, f, offScreen, !button, offMark, net?.Reeling ?? false, net?.Slipped ?? false);
            }
            if (outside)
            {
                // Out of the level for good: the rest of the episode would only grow the rope.
                break;
            }
            if (grabbed && afterGrab > ResolveSeconds)
            {
                break;
            }
            if (!grabbed && f > limit)
            {
                break;
            }
        }
        return new EpisodeResult(s.Outcome, grabbed, afterGrab, outside, nan, flicks, f, offScreen);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool Inside(Vector3 p) => p.X >= StageMin.X && p.X <= StageMax.X && p.Y >= StageMin.Y && p.Y <= StageMax.Y;

    private static string V(Vector3 v) => FormattableString.Invariant($"({v.X:0.00},{v.Y:0.00})");
}
