using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Effects;
using Lifeline.Platform.Maths;

namespace Lifeline.Game.LevelEnd;

/// <summary>
/// The one source of floating texts: a small text at a point of the level, and a big praise at the
/// top of the view, given or drawn from <see cref="RandomTexts"/>. The texts' look and motion are
/// the authored sequences' own; this only sets their text and place and plays them.
/// </summary>
public sealed class InteractivityManager : Component
{
    /// <summary>The running engine's praise spawner: the last one created.</summary>
    public static InteractivityManager? im
    {
        get => EngineServices.OfAmbient<InteractivityManager>();
        set => EngineServices.SetForItsEngine(value);
    }

    public FeedbackPlayer? FB_SmallTextSpawn;

    public FloatingTextStep? SmallText;

    public Vector3 spawnOffset;

    public FeedbackPlayer? FB_BigTextSpawn;

    public FloatingTextStep? BigText;

    public List<string> RandomTexts = new();

    public Transform? BigTextPos;

    // Praise has its own dice: drawing from the engine's shared source would shift every later draw
    // of the level, and recorded runs must play out the same with or without a praise on screen.
    private readonly GameRandom _random = new(0x5EED_F00DUL);

    /// <summary>The dice the random praise is drawn with (tests reseed it).</summary>
    public GameRandom Random => _random;

    /// <summary>The text last shown as the big praise.</summary>
    public string LastBigText { get; private set; } = "";

    protected override void OnCreated()
    {
        im = this;
        // A step inside a sequence cannot be referenced from a level file: take each sequence's first floating text.
        SmallText ??= FirstText(FB_SmallTextSpawn);
        BigText ??= FirstText(FB_BigTextSpawn);
    }

    private static FloatingTextStep? FirstText(FeedbackPlayer? player)
    {
        if (player == null)
        {
            return null;
        }
        for (int i = 0; i < player.Steps.Count; i++)
        {
            if (player.Steps[i] is FloatingTextStep t)
            {
                return t;
            }
        }
        return null;
    }

    protected override void OnDestroyed() => Engine.Services.Release(this);

    public void SpawnSmallText(string Text, Vector3 SpawnPos)
    {
        if (SmallText != null)
        {
            SmallText.Text = Text;
        }
        FB_SmallTextSpawn?.Play(SpawnPos + spawnOffset, 1f);
    }

    public void SpawnBigText(bool useRandom, string Text)
    {
        if (BigText != null)
        {
            BigText.TargetTransform = BigTextPos;
            if (useRandom)
            {
                if (RandomTexts.Count == 0)
                {
                    Engine.Log.Error($"InteractivityManager on '{Name}': a random praise was asked for, but RandomTexts is empty.");
                    return;
                }
                BigText.Text = RandomTexts[_random.Range(0, RandomTexts.Count)];
            }
            else
            {
                BigText.Text = Text;
            }
            LastBigText = BigText.Text;
        }
        FB_BigTextSpawn?.Play();
    }

    public Vector3 SetSpawPos()
    {
        var cam = Engine.MainCamera;
        if (cam == null)
        {
            return Vector3.Zero;
        }
        var screen = Engine.Screen;
        int width = (int)screen.Width;
        var w = cam.ScreenToWorldPoint(new Vector3(width / 2, screen.Height, 0f));
        if (BigTextPos != null)
        {
            BigTextPos.Position = new Vector3(w.X, w.Y, -cam.Transform.Position.Z);
        }
        return w;
    }
}

/// <summary>
/// An effect step that puts up a praise through the level's <see cref="InteractivityManager"/>: the
/// big text at the top of the view (a random praise, or <see cref="Text"/>), or a small text where
/// the sequence plays.
/// </summary>
public sealed class PraiseStep : FeedbackStep
{
    public bool Big = true;

    public bool UseRandom = true;

    public string Text = "";

    public override void Play(Vector3 position, float intensity)
    {
        var im = InteractivityManager.im;
        if (!Active || !im.IsAlive() || im!.Engine != Engine || !Lifeline.Game.Flow.PlayRules.RewardsOpen(Engine))
        {
            return;
        }
        if (Big)
        {
            im!.SpawnBigText(UseRandom, Text);
        }
        else
        {
            im!.SpawnSmallText(Text, position);
        }
    }
}
