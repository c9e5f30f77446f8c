namespace FuseTown.Host.Ui;

/// <summary>Measures a run of a text at a line height, in the same units as the box it is laid out in.</summary>
public interface ITextMeasure
{
    float Measure(string text, int start, int end, float size);
}
