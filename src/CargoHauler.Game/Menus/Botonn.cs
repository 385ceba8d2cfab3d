namespace CargoHauler.Game.Menus;

/// <summary>What an entry-screen button does.</summary>
public enum Botonn
{
    /// <summary>Play: on to the level select.</summary>
    oyna = 0,
    /// <summary>Settings: the language screen.</summary>
    ayar = 1,
    /// <summary>The studio's page in the phone store.</summary>
    market = 2,
    /// <summary>The player's name.</summary>
    arka = 3,
}
