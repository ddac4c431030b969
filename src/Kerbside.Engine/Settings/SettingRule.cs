namespace Kerbside.Engine.Settings;

/// <summary>What a setting's value must be; every setting names its own.</summary>
public enum SettingRule
{
    /// <summary>An absolute https address.</summary>
    HttpsAddress,
    /// <summary>A non-empty identifier.</summary>
    Identifier,
    /// <summary>A number from 0 to 1.</summary>
    Fraction,
    /// <summary>Seconds, 0 or more.</summary>
    Seconds,
    /// <summary>true or false.</summary>
    Switch,
    /// <summary>An object of names to non-empty identifiers, merged entry by entry.</summary>
    Identifiers,
}
