namespace Hizawa.Line.State;

/// <summary>The stored graphics quality ("qual"). The numbers are the saved format and never change.</summary>
public static class Quality
{
    /// <summary>Medium quality, the value of a new store.</summary>
    public const int Medium = 0;

    /// <summary>High quality.</summary>
    public const int High = 1;

    /// <summary>Very low quality: the landscape is left out.</summary>
    public const int VeryLow = 2;

    /// <summary>Low quality.</summary>
    public const int Low = 3;
}

/// <summary>The stored weather ("Weather"). The numbers are the saved format and never change.</summary>
public static class StoredWeather
{
    /// <summary>Clear sky, the value of a new store.</summary>
    public const int Clear = 0;

    /// <summary>Rain.</summary>
    public const int Rain = 1;

    /// <summary>Sunshower: rain under the sunny sky.</summary>
    public const int Sunshower = 2;

    /// <summary>Cloudy: the rain sky without rain.</summary>
    public const int Cloudy = 3;

    /// <summary>Rain falls and the rail is wet.</summary>
    public static bool IsWet(int weather) => weather is Rain or Sunshower;
}
