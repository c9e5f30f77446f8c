using FuseTown.Host.Objects;
using FuseTown.Host.Ui;
namespace FuseTown.Host.Tests.Tweens;

/// <summary>A fill target like a loading bar image.</summary>
public class FillBar : Component, IFillAmount
{
    public float FillAmount { get; set; }
}
