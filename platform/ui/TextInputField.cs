using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.UI;

/// <summary>
/// A one-line text field: a press on it gives it the keyboard, a press elsewhere takes it away.
/// While it has the keyboard, typed characters are added at the end (up to <see cref="CharacterLimit"/>),
/// Backspace removes the last one, Enter submits (<see cref="OnSubmit"/> and <see cref="Submitted"/>)
/// and lets go of the keyboard, Escape lets go without submitting. Typing comes through the engine's
/// input, so a recorded session replays it.
/// </summary>
public sealed class TextInputField : UIRect
{
    [Authored("Text")]
    private string _text = "";

    /// <summary>Shown, greyed, while the field is empty.</summary>
    public string Placeholder = "";

    public float FontSize = 28f;

    public Color Color = new(1f, 1f, 1f, 0.92f);

    public Color TextColor = new(0.12f, 0.12f, 0.18f);

    /// <summary>The frame drawn round the field while it has the keyboard.</summary>
    public Color FocusColor = new(1f, 0.6f, 0.15f);

    public int CharacterLimit = 12;

    /// <summary>Authored listeners called on Enter.</summary>
    public AuthoredEvent OnSubmit = new();

    /// <summary>Code listeners called on Enter, with the field.</summary>
    public event Action<TextInputField>? Submitted;

    /// <summary>Whether the field has the keyboard.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Bumped whenever the text changes.</summary>
    public int TextVersion { get; private set; }

    /// <summary>Real time at which the caret last moved, so the view can keep it solid while typing.</summary>
    public float CaretMovedAt { get; private set; }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit)
            {
                value = value[..CharacterLimit];
            }
            if (value != _text)
            {
                _text = value;
                TextVersion++;
            }
        }
    }

    public void Focus()
    {
        IsFocused = true;
        CaretMovedAt = Time.RealTime;
    }

    public void Blur() => IsFocused = false;

    /// <summary>Submits the text as Enter does.</summary>
    public void Submit()
    {
        IsFocused = false;
        OnSubmit.Invoke(Engine.Log);
        Submitted?.Invoke(this);
    }

    protected override void Tick()
    {
        // The field reads the raw input: while it has the keyboard, play hears none of it.
        var input = Engine.Input;
        var router = Engine.Router;
        if (input.PointerPressed)
        {
            if (router.PressedOn(this))
            {
                Focus();
            }
            else
            {
                Blur();
            }
        }
        if (!IsFocused)
        {
            ReleaseKeyboard();
            return;
        }
        if (!_holdsKeys)
        {
            router.TakeKeys();
            _holdsKeys = true;
        }
        int n = input.TypedCount;
        for (int i = 0; i < n; i++)
        {
            if (CharacterLimit <= 0 || _text.Length < CharacterLimit)
            {
                Text = _text + input.GetTyped(i);
                CaretMovedAt = Time.RealTime;
            }
        }
        if (input.GetKeyDown(Key.Backspace) && _text.Length > 0)
        {
            Text = _text[..^1];
            CaretMovedAt = Time.RealTime;
        }
        if (input.GetKeyDown(Key.Enter))
        {
            Submit();
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            Blur();
        }
    }

    private bool _holdsKeys;

    private void ReleaseKeyboard()
    {
        if (_holdsKeys)
        {
            _holdsKeys = false;
            Engine.Router.GiveBackKeys();
        }
    }

    public override bool TakesPointer => true;

    protected override void OnDisabled()
    {
        IsFocused = false;
        ReleaseKeyboard();
        base.OnDisabled();
    }
}
