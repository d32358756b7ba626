using Platform.Core;

namespace Platform.UI;

/// <summary>A bar whose fill image shows a value from 0 to 1.</summary>
public sealed class Slider : Component
{
    private float value;
    private Image? fillImage;

    /// <summary>The image whose fill shows the value; it shows the current value as soon as it is given.</summary>
    public Image? FillImage
    {
        get => fillImage;
        set
        {
            fillImage = value;
            if (fillImage.IsAlive()) fillImage.FillAmount = this.value;
        }
    }

    public float Value
    {
        get => value;
        set
        {
            this.value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (FillImage.IsAlive()) FillImage.FillAmount = this.value;
        }
    }
}
