namespace FuseTown.Host.Ui;

/// <summary>
/// A component on a widget that wants the raw pointer (an on-screen joystick or look area): it gets
/// the press on it, every frame of the drag while held (even outside its rectangle), and the release.
/// </summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEventData e);

    void OnDrag(PointerEventData e);

    void OnPointerUp(PointerEventData e);
}
