namespace LiveDice.Desktop.Commands;

/// <summary>The messages of the failures that stop the game before its window opens.</summary>
public static class StartupErrors
{
    public const string NoDisplay =
        "livedice: no display to open the window on (DISPLAY and WAYLAND_DISPLAY are not set or cannot be reached). " +
        "Run it in a desktop session, or under a virtual display: xvfb-run -a livedice";

    public const string NoFont =
        "livedice: no system font covers Vietnamese text (the font manager found no face with 'ắ', 'ơ' and 'ư'). " +
        "Install one, for example the fonts-dejavu-core package.";
}
