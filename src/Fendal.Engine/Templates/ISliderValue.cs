namespace Fendal.Engine;

/// <summary>A control with a value that code moves smoothly (the HP bar's slider).</summary>
public interface ISliderValue
{
    float Value { get; set; }
}
