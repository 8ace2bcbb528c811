namespace RollHome.ArtMaker;

/// <summary>The failed-level message's "Try again": the dialogs' wide button in the round replay button's orange.</summary>
internal static class FailedScreen
{
    public static IEnumerable<Asset> Stills =>
    [
        new Still("button_wide_again", Dialogs.WIDE_W, Dialogs.WIDE_H, c => Dialogs.WideButton(c, Palette.AgainButton),
            "a wide orange button for trying again, with a label written over it", "as button_wide_go",
            plainFrom: Dialogs.WIDE_BORDER, plainTo: Dialogs.WIDE_W - Dialogs.WIDE_BORDER),
    ];
}
