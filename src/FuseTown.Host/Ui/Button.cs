namespace FuseTown.Host;

/// <summary>A clickable control; its click bindings come from the scene file.</summary>
public class Button : Component
{
    public bool interactable = true;

    public ClickEvent onClick = new();

    /// <summary>Clicks the button the way a player would: only when it can be clicked.</summary>
    public bool Press()
    {
        if (!interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        onClick.Invoke();
        return true;
    }
}
