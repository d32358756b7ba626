namespace Platform;

/// <summary>A bar whose fill image shows a value from 0 to 1.</summary>
public sealed class Slider : Component
{
    private float value;

    public Image? FillImage { get; set; }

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
