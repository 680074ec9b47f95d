namespace Dentro.Game;

/// <summary>The screen the home scene shows, or is changing to.</summary>
public enum HomeScreen
{
    Home,
    Grid,
    Skins,
}
