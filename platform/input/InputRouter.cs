using System.Numerics;

namespace Lifeline.Platform.Input;

/// <summary>Something on screen that a press can land on and belong to (a button, a panel, a field).</summary>
public interface IPointerTarget
{
    /// <summary>Whether a press at <paramref name="screenPoint"/> lands on this target.</summary>
    bool Contains(Vector2 screenPoint);
}

/// <summary>Finds the topmost target under a point; the interface world is one.</summary>
public interface IPointerLayer
{
    IPointerTarget? TopmostAt(Vector2 screenPoint);
}

/// <summary>
/// One router for the frame's input. A press belongs to the topmost target it lands on (a button,
/// a panel, a menu) until it is released, and only a press that lands on none reaches play: the
/// flick, the pointer trail, the hint's first-press hide and the level start all read
/// <see cref="Play"/>, which never sees a press that a target owns. A menu that holds the keyboard
/// (<see cref="KeysTaken"/>) keeps the keys from play as well. The raw input stays in the engine's
/// <c>Input</c>, which is what a recording writes, so a recording replays through the same routing.
/// </summary>
public sealed class InputRouter
{
    private bool _playHasPress;

    // The press under way was taken from play (a menu opened over it): nobody hears the rest of it.
    private bool _cancelled;

    /// <summary>The input play sees: the raw input less what the targets and menus took.</summary>
    public InputState Play { get; } = new();

    /// <summary>Where targets are looked for; none means every press reaches play.</summary>
    public IPointerLayer? Layer { get; set; }

    /// <summary>The target the current press belongs to; still set in the frame of its release.</summary>
    public IPointerTarget? Owner { get; private set; }

    /// <summary>The owner's press began this frame.</summary>
    public bool OwnerPressed { get; private set; }

    /// <summary>The owner's press ended this frame.</summary>
    public bool OwnerReleased { get; private set; }

    private int _keyHolders;

    /// <summary>While something holds the keyboard (an open menu, a focused field), no key reaches play and keys held in play are let go.</summary>
    public bool KeysTaken => _keyHolders > 0;

    /// <summary>Takes the keyboard from play until the matching <see cref="GiveBackKeys"/>; holders count, so two menus may hold it.</summary>
    public void TakeKeys() => _keyHolders++;

    public void GiveBackKeys() => _keyHolders = Math.Max(0, _keyHolders - 1);

    /// <summary>Whether the press that began this frame belongs to <paramref name="target"/>.</summary>
    public bool PressedOn(IPointerTarget target) => OwnerPressed && ReferenceEquals(Owner, target);

    /// <summary>Whether the press that ended this frame belonged to <paramref name="target"/>.</summary>
    public bool ReleasedFrom(IPointerTarget target) => OwnerReleased && ReferenceEquals(Owner, target);

    /// <summary>Whether <paramref name="target"/> owns a press that is still held.</summary>
    public bool HeldOn(IPointerTarget target) => ReferenceEquals(Owner, target) && !OwnerReleased;

    /// <summary>Splits this frame's <paramref name="raw"/> input between the targets and play.</summary>
    public void Route(InputState raw)
    {
        var play = Play;
        play.BeginFrame();
        if (OwnerReleased)
        {
            Owner = null;
        }
        OwnerPressed = false;
        OwnerReleased = false;

        RouteKeys(raw, play);

        if (raw.PointerPressed)
        {
            _cancelled = false;
            if (_playHasPress)
            {
                // A second press with no release between (a script can say so): play hears it as raw does.
                _playHasPress = false;
            }
            Owner = Layer?.TopmostAt(raw.PointerPosition);
            if (Owner != null)
            {
                OwnerPressed = true;
            }
            else
            {
                play.PressPointer(raw.PointerPosition);
                _playHasPress = true;
            }
        }
        else if (!_cancelled && (_playHasPress || Owner == null))
        {
            play.PointerPosition = raw.PointerPosition;
        }

        if (_cancelled)
        {
            if (raw.PointerReleased || !raw.PointerHeld)
            {
                _cancelled = false;
            }
        }
        else if (raw.PointerReleased)
        {
            if (_playHasPress)
            {
                play.ReleasePointer(raw.PointerPosition);
                _playHasPress = false;
            }
            else if (Owner != null)
            {
                OwnerReleased = true;
            }
        }
        else if (raw.PointerHeld && _playHasPress)
        {
            play.PointerPosition = raw.PointerPosition;
        }
        else if (raw.PointerHeld && Owner == null)
        {
            // Held with no press seen (a touch already down when the run began): play holds it as raw does.
            play.HoldPointer(raw.PointerPosition);
            _playHasPress = true;
        }
        else if (!raw.PointerHeld && Owner != null && !OwnerPressed)
        {
            // The press ended without a release event (the source was reset): it ends for its owner too.
            OwnerReleased = true;
        }
    }

    private void RouteKeys(InputState raw, InputState play)
    {
        if (!KeysTaken)
        {
            play.CopyKeys(raw);
            for (int i = 0; i < raw.TypedCount; i++)
            {
                play.Type(raw.GetTyped(i));
            }
            return;
        }
        for (int k = 1; k < (int)Key.Count; k++)
        {
            if (play.GetKey((Key)k))
            {
                play.ReleaseKey((Key)k);
            }
        }
    }

    /// <summary>
    /// Takes the press under way away from play without a release (a menu opened over a drag): play
    /// sees the pointer let go with no release, so no flick comes of it, and hears nothing more of
    /// that press.
    /// </summary>
    public void CancelPlayPress()
    {
        if (_playHasPress)
        {
            _playHasPress = false;
            _cancelled = true;
            Play.LetGoPointer();
        }
    }

    /// <summary>Forgets every press and key, as at the start of a run.</summary>
    public void Reset()
    {
        Play.Reset();
        Owner = null;
        OwnerPressed = false;
        OwnerReleased = false;
        _playHasPress = false;
        _cancelled = false;
        _keyHolders = 0;
    }
}
