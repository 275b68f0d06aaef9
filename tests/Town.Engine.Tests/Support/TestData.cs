namespace Town.Engine.Tests;

/// <summary>The assets folder of the engine tests' own data.</summary>
public static class TestData
{
    public static string Assets => Path.Combine(AppContext.BaseDirectory, "Data", "assets");
}
