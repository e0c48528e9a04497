using System.Globalization;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.Play;

/// <summary>Label and slider helpers shared by the developer tuning panels.</summary>
public static class TuningLabels
{
    /// <summary>Writes a label with a value as invariant decimal text.</summary>
    public static void Write(Text? label, string format, float value)
    {
        if (label != null) label.text = string.Format(CultureInfo.InvariantCulture, format, value);
    }

    /// <summary>Sets a slider without reporting the move, widening its range when the value lies outside.</summary>
    public static void SetSlider(Slider? slider, float value)
    {
        if (slider == null) return;
        if (value > slider.maxValue) slider.maxValue = value;
        if (value < slider.minValue) slider.minValue = value;
        slider.SetValueWithoutNotify(value);
    }
}
