namespace RollHome;

/// <summary>Kept for the data layer to grow into; it holds nothing yet.</summary>
public class DataManager
{
}
