/*
 * Checks the range of an image's fill amount and which of several sprites it shows, including the
 * one its button supplies while disabled.
 */
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;
namespace FuseTown.Host.Tests.Ui;

public class ImageTests
{
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_stays_between_0_and_1(float set, float expected)
    {
        // Goes through the interface, as fill tweens do.
        IFillAmount image = new Image();
        image.FillAmount = set;
        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void The_override_wins_then_the_disabled_look_then_the_sprite()
    {
        var obj = new SceneObject("Switch");
        var image = obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        image.sprite = Sprite.Play;
        button.disabledSprite = Sprite.Lock;
        Assert.Equal(Sprite.Play, image.ActiveSprite);
        // Assigning a disabled sprite changes nothing until the button stops being interactable.
        button.interactable = false;
        Assert.Equal(Sprite.Lock, image.ActiveSprite);
        image.overrideSprite = Sprite.SoundOff;
        Assert.Equal(Sprite.SoundOff, image.ActiveSprite);
        Assert.Same(image, button.image);
    }
}
