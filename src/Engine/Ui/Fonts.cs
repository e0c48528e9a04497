namespace Moxaro.Engine.Ui;

/// <summary>The regular and bold faces text is laid out and drawn with; a backend that draws text installs real ones.</summary>
public static class Fonts
{
    private static FontFace s_regular = new ApproximateFontFace(false);
    private static FontFace s_bold = new ApproximateFontFace(true);

    /// <summary>The regular face.</summary>
    public static FontFace Regular => s_regular;

    /// <summary>The bold face.</summary>
    public static FontFace Bold => s_bold;

    /// <summary>Counts changes of the faces, so cached text layouts know to be redone.</summary>
    internal static int Version { get; private set; }

    /// <summary>Installs faces; null keeps the approximate one for that weight.</summary>
    public static void Install(FontFace? regular, FontFace? bold)
    {
        s_regular = regular ?? new ApproximateFontFace(false);
        s_bold = bold ?? s_regular;
        Version++;
    }

    /// <summary>Lets the faces add the glyphs text asked them for and they lacked, bumping <see cref="Version"/> when any did; a drawing backend calls it once a frame.</summary>
    internal static bool Grow()
    {
        var changed = s_regular is GrowableFontFace regular && regular.Grow();
        if (!ReferenceEquals(s_bold, s_regular) && s_bold is GrowableFontFace bold && bold.Grow()) changed = true;
        if (changed) Version++;
        return changed;
    }

    /// <summary>Goes back to the approximate faces.</summary>
    public static void Reset() => Install(null, new ApproximateFontFace(true));
}
