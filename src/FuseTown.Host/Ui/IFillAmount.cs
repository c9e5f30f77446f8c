namespace FuseTown.Host.Ui;

/// <summary>Anything with a 0..1 fill that a tween can drive (fill-bar images).</summary>
public interface IFillAmount
{
    float FillAmount { get; set; }
}
