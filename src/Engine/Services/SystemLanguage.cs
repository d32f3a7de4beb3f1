namespace Engine;

/// <summary>The system languages the game tells apart; every other language is <see cref="Unknown"/>.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    Portuguese,
    Spanish,
}
