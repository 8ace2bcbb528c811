namespace RollHome.Engine;

/// <summary>Whether the player's privacy choice lets the game send measurement (analytics) off the machine.</summary>
public interface IMeasurementConsent
{
    /// <summary>True when the player consented to measurement, or when their region requires no consent.</summary>
    bool MeasurementAllowed { get; }
}
