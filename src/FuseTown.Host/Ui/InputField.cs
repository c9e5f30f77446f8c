using FuseTown.Host.Objects;
using FuseTown.Host.Scenes;
using FuseTown.Host.Time;
namespace FuseTown.Host.Ui;

/// <summary>
/// A one-line text entry (the player's name). A click focuses it; typed characters go in up to the
/// character limit, Backspace removes the last one, Enter or Escape or a click elsewhere ends the
/// edit. It shows its text in the text label and the placeholder label while empty; the caret is
/// drawn after the text while focused.
/// </summary>
public sealed class InputField : Component
{
    public string text = string.Empty;

    /// <summary>Most characters the player can type; 0 is no limit.</summary>
    public int characterLimit;

    public bool interactable = true;

    /// <summary>The label that shows the text; the first text label below the field when not set.</summary>
    public Text? textComponent;

    /// <summary>The label shown while the text is empty.</summary>
    public Text? placeholder;

    /// <summary>Runs after each change the player makes; the handler reads <see cref="text"/>.</summary>
    public ClickEvent onValueChanged = new();

    /// <summary>Runs when an edit ends (Enter, Escape, or a click elsewhere).</summary>
    public ClickEvent onEndEdit = new();

    public bool IsFocused { get; private set; }

    /// <summary>Real time of the last change, so the caret shows solid while typing.</summary>
    public double LastEditTime { get; private set; }

    public override void OnStart()
    {
        if (textComponent == null)
        {
            foreach (var t in GetComponentsInChildren<Text>(includeInactive: true))
            {
                if (!ReferenceEquals(t, placeholder))
                {
                    textComponent = t;
                    break;
                }
            }
        }

        Refresh();
    }

    public override void OnDisabled()
    {
        if (IsFocused)
        {
            EndEdit();
        }
    }

    public void Focus()
    {
        if (!interactable || !IsActiveAndEnabled || IsFocused)
        {
            return;
        }

        IsFocused = true;
        LastEditTime = GameHost.Current?.Clock.RealTime ?? 0;
    }

    public void EndEdit()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        onEndEdit.Invoke();
    }

    /// <summary>Adds typed characters, keeping only printable ones and the limit.</summary>
    public void Append(ReadOnlySpan<char> typed)
    {
        text ??= string.Empty;
        int room = characterLimit > 0 ? characterLimit - text.Length : int.MaxValue;
        if (room <= 0 || typed.IsEmpty)
        {
            return;
        }

        Span<char> keep = stackalloc char[Math.Min(typed.Length, 64)];
        int n = 0;
        foreach (var c in typed)
        {
            if (n >= keep.Length || n >= room)
            {
                break;
            }

            if (!char.IsControl(c))
            {
                keep[n++] = c;
            }
        }

        // Never leave half of a surrogate pair at the limit.
        if (n > 0 && char.IsHighSurrogate(keep[n - 1]))
        {
            n--;
        }

        if (n == 0)
        {
            return;
        }

        text = string.Concat(text, new string(keep[..n]));
        Changed();
    }

    public void Backspace()
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
        text = text[..^cut];
        Changed();
    }

    /// <summary>Copies the text to the labels (called every frame by the UI event system and after each change).</summary>
    public void Refresh()
    {
        bool empty = string.IsNullOrEmpty(text);
        if (textComponent != null && !ReferenceEquals(textComponent.text, text))
        {
            textComponent.text = text;
        }

        if (placeholder != null && placeholder.Enabled != empty)
        {
            placeholder.Enabled = empty;
        }
    }

    private void Changed()
    {
        LastEditTime = GameHost.Current?.Clock.RealTime ?? 0;
        Refresh();
        onValueChanged.Invoke();
    }
}
