/*
 * Lists the pictures the art tool makes as plain data: each entry joins a name and a pixel size to
 * a drawing callback and to two texts, one on its use and one on its placement. A Still draws once
 * on its canvas, while an Animation's callback also takes a frame index and is meant to be called
 * once for each frame. The catalogue itself only stores the callbacks, so whoever walks the list
 * decides when anything is drawn. Entries written out here are joined in one sequence with the
 * lists that Menus, Rewards, Chapters and other classes supply.
 */
using SkiaSharp;

namespace RollHome.ArtMaker;

/// <summary>Something the tool makes: a still picture, or an animation packed into an atlas.</summary>
internal abstract record Asset(string name, int width, int height, string use, string advice);

/// <param name="plainFrom">With <paramref name="plainTo"/>: the columns that must all be alike, because a nine-slice stretches them.</param>
/// <param name="tiles">Whether the picture repeats left to right without a seam.</param>
internal sealed record Still(string name, int width, int height, Action<SKCanvas> draw, string use, string advice,
    int plainFrom = 0, int plainTo = 0, bool tiles = false)
    : Asset(name, width, height, use, advice);

/// <summary>An animation: every frame is drawn on a cell of the same size, the size of the sprite the game makes.</summary>
internal sealed record Animation(string name, int width, int height, int frames, Action<SKCanvas, int> draw, string use, string advice)
    : Asset(name, width, height, use, advice);

/// <summary>Every picture of the game, with what it is for and how to place it; the README is written from this.</summary>
internal static class Catalogue
{
    /// <summary>
    /// Filled once, when the class is first used, so later readers share the same list and the same
    /// callbacks. An exception from any supplier called in Build therefore surfaces as a
    /// TypeInitializationException, and the class stays unusable for the rest of the process. A
    /// static field with an initializer that is added below this one would still hold its default
    /// value while Build runs, and a supplier that reads this property during the build would get
    /// null.
    /// </summary>
    public static IReadOnlyList<Asset> All { get; } = Build();

    /// <summary>
    /// The order written here is the order of the list, with spread lists landing where they stand.
    /// An animation whose callback also takes a total, such as character_roll with its 8, must give
    /// the same number as its frame count, or the cycle breaks at the loop. For stretched pictures
    /// the plain columns follow from the border: button_pill is 220 wide with border 58, giving 58
    /// to 162, and its round end stops at 6 + 48 = 54, inside the border. Sizes typed into the
    /// advice as literals, like the platform's 40-280, do not follow the constants and need
    /// changing by hand.
    /// </summary>
    private static List<Asset> Build() =>
    [
        new Animation("character_roll", 100, 100, 8, (c, i) => Pieces.KidRoll(c, i, 8),
            "the character rolling to the right (clockwise): the belly and spots turn a full circle, the eyes stay on top",
            "body circle radius 44 px + outline, centred on the pivot: circle collider radius 0.45; loops, 12-20 fps reads as a brisk roll"),
        new Animation("character_blink", 100, 100, Pieces.BlinkFrames, (c, i) => Pieces.KidBlink(c, i),
            "the character blinking: open, half, nearly shut, shut, half",
            "same cell and body as character_roll, so the two swap in place"),
        new Animation("mother_wait", 220, 220, 8, (c, i) => Pieces.MomWait(c, i, 8),
            "the mother waiting: she bobs on her feet, waves her right arm, her sprout sways; 1.6x the child",
            "body circle radius 70 px, centre 2 px above the pivot (bobs 3.5 px); soles 81 px below the pivot: circle collider radius 0.72 at (0, 0.02)"),
        new Animation("star_twinkle", 100, 100, 8, (c, i) => Pieces.StarTwinkle(c, i, 8),
            "the star to collect: swells and wobbles, a shine sweeps over it, sparkles take turns",
            "star radius 34 px, centre 2 px below the pivot: trigger circle radius 0.3"),
        new Animation("spring_bounce", 128, 96, Pieces.SpringFrames, (c, i) => Pieces.Spring(c, i),
            "the spring: rest, pressed in three steps, shot out past rest, settling; the last frame equals the first, as the spring never shows its last frame",
            "pushes towards +x like the game's kick (rotate the object 90 degrees for an upward spring); base plate at x -54..-36 px from the pivot, the pad's face at rest +37 px; 76 px tall"),
        new Animation("jointdot_pulse", 72, 72, 6, (c, i) => Pieces.JointDot(c, i, 6),
            "the joint dot: a drop of goo with a pin at its heart, swelling while a ring spreads out",
            "dot radius 16 px centred on the pivot: circle collider or tap area radius 0.2-0.3"),
        new Animation("jointdot_mucus", 150, 150, 6, (c, i) => Pieces.Mucus(c, i, 6),
            "the dot's goo: frame 0 is the goo at rest round a pinned dot, frames 1-5 the splash when it lets go",
            "centre it on the joint dot, drawn behind the dot; play once"),

        new Still("portal_orange", 160, 160, c => Pieces.Portal(c, Palette.PortalOrange),
            "one portal mouth, orange; the swirl winds inwards when the game spins it anticlockwise",
            "rim radius 73 px, perfectly round about the centre: trigger circle radius about 0.6"),
        new Still("portal_blue", 160, 160, c => Pieces.Portal(c, Palette.PortalBlue),
            "the partner mouth, blue", "as portal_orange"),
        new Still("stick_short", 200, Props.STICK_HEIGHT, c => Props.Stick(c, 200, 0x571C2),
            "a wooden stick, 2 units long", "capsule 196 x 24 px inside a 2 px margin: box collider 1.96 x 0.24"),
        new Still("stick_medium", 300, Props.STICK_HEIGHT, c => Props.Stick(c, 300, 0x571C3),
            "a wooden stick, 3 units long", "box collider 2.96 x 0.24"),
        new Still("stick_long", 400, Props.STICK_HEIGHT, c => Props.Stick(c, 400, 0x571C4),
            "a wooden stick, 4 units long", "box collider 3.96 x 0.24"),
        new Still("block", 100, 100, Props.Crate,
            "the crate the player drags", "1 x 1 unit, 3 px clear margin: box collider 0.94 x 0.94"),
        new Still("ground", Props.GROUND_W, Props.GROUND_H, Props.Ground,
            "a grassy ground strip; tiles left to right every 512 px (5.12 units) without a seam",
            "the grass top lies about 28 px below the top edge (tufts rise above it): `art/ground.png?pivot=0.5,0.86` puts the walkable top at the object's y",
            tiles: true),
        new Still("platform", Props.PLATFORM_W, Props.PLATFORM_H, Props.Platform,
            "a floating grassy platform; its middle columns 40-280 are all alike, so it nine-slices or its middle tiles",
            "nine-slice borders left 40, right 40, top 0, bottom 0: `art/platform.png?border=40,0,40,0`; the grass top is 6 px below the top edge, the body ends 6 px above the bottom",
            plainFrom: Props.PLATFORM_CAP, plainTo: Props.PLATFORM_W - Props.PLATFORM_CAP),
        new Still("background", Scenery.W, Scenery.H, Scenery.Level,
            "the level background: sky, sun, clouds, soft hills with the little home",
            "fills the 1080 x 1920 reference view (10.8 x 19.2 units at 100 px per unit); pivot at the centre"),

        new Still("loading_background", Scenery.W, Scenery.H, Scenery.Loading,
            "the loading screen: sun rays behind the title's place, the path up to the home on the hill",
            "fills the 1080 x 1920 canvas; the title sits well in the top half, the bar over the grass near y 1560"),
        new Still("loading_bar_frame", Screens.BAR_W, Screens.BAR_H, Screens.BarFrame,
            "the loading bar's frame with its trough",
            $"nine-slice `art/loading_bar_frame.png?border={Screens.BAR_BORDER_X},{Screens.BAR_BORDER_Y},{Screens.BAR_BORDER_X},{Screens.BAR_BORDER_Y}`; the trough is {Screens.FILL_W} x {Screens.FILL_H} at {Screens.TROUGH_X} px from the left and {Screens.TROUGH_Y} px from the top ({Screens.BAR_H - Screens.TROUGH_Y - Screens.FILL_H} px from the bottom)",
            plainFrom: Screens.BAR_BORDER_X, plainTo: Screens.BAR_W - Screens.BAR_BORDER_X),
        new Still("loading_bar_fill", Screens.FILL_W, Screens.FILL_H, Screens.BarFill,
            "the loading bar's fill, exactly the trough's size",
            $"nine-slice `art/loading_bar_fill.png?border={Screens.FILL_BORDER_X},{Screens.FILL_BORDER_Y},{Screens.FILL_BORDER_X},{Screens.FILL_BORDER_Y}`; narrow it from the right as loading goes on, no narrower than {2 * Screens.FILL_BORDER_X} px",
            plainFrom: Screens.FILL_BORDER_X, plainTo: Screens.FILL_W - Screens.FILL_BORDER_X),
        new Still("logo", Lettering.W, Lettering.H, Lettering.Title,
            "the title \"Roll Home\" in bubble letters, the o of Roll being the child",
            "pivot at the centre; shown at full size it spans 960 of the canvas's 1080 px"),
        new Still("panel", Screens.PANEL_W, Screens.PANEL_H, Screens.Panel,
            "the level-completed panel",
            $"nine-slice `art/panel.png?border={Screens.PANEL_BORDER},{Screens.PANEL_BORDER},{Screens.PANEL_BORDER},{Screens.PANEL_BORDER}`; the shadow and the lip are inside the bottom border",
            plainFrom: Screens.PANEL_BORDER, plainTo: Screens.PANEL_W - Screens.PANEL_BORDER),
        new Still("star_earned", Screens.STAR_SIZE, Screens.STAR_SIZE, c => Screens.Star(c, true),
            "a star earned on the level-completed screen", "the star is 4 px below the centre; same star as star_empty, so one can replace the other"),
        new Still("star_empty", Screens.STAR_SIZE, Screens.STAR_SIZE, c => Screens.Star(c, false),
            "a star not earned: a hollow pressed into the panel", "as star_earned"),
        new Still("button_next", Screens.BUTTON_SIZE, Screens.BUTTON_SIZE, c => Screens.Button(c, true),
            "the next-level button: a green round button with an arrow", "round face radius 86 px, 4 px above the centre; the lip and shadow are below it"),
        new Still("button_replay", Screens.BUTTON_SIZE, Screens.BUTTON_SIZE, c => Screens.Button(c, false),
            "the replay button: an orange round button with a turning arrow", "as button_next"),
        new Still("end_win", Screens.END_W, Screens.END_H, Screens.Win,
            "the win picture: mother and child together, hearts", "frame 0 of the end picture; same size as end_lose"),
        new Still("moregames_strip", MoreGames.STRIP_W, MoreGames.STRIP_H, MoreGames.Strip,
            "the sunk shelf behind the more-games icon row",
            $"nine-slice `art/moregames_strip.png?border={MoreGames.STRIP_BORDER},{MoreGames.STRIP_BORDER},{MoreGames.STRIP_BORDER},{MoreGames.STRIP_BORDER}`; the shadow is inside the bottom border",
            plainFrom: MoreGames.STRIP_BORDER, plainTo: MoreGames.STRIP_W - MoreGames.STRIP_BORDER),
        new Still("moregames_arrow_left", MoreGames.ARROW_SIZE, MoreGames.ARROW_SIZE, c => MoreGames.Arrow(c, false),
            "the more-games row's scroll button towards the start", "round face radius 50 px, 2 px above the centre"),
        new Still("moregames_arrow_right", MoreGames.ARROW_SIZE, MoreGames.ARROW_SIZE, c => MoreGames.Arrow(c, true),
            "the more-games row's scroll button towards the end", "as moregames_arrow_left"),
        new Still("moregames_frame", MoreGames.FRAME_SIZE, MoreGames.FRAME_SIZE, MoreGames.Frame,
            "the video card's wooden frame, empty inside so the video shows through",
            $"nine-slice without its centre: `art/moregames_frame.png?border={MoreGames.FRAME_BORDER},{MoreGames.FRAME_BORDER},{MoreGames.FRAME_BORDER},{MoreGames.FRAME_BORDER}` with fillCenter false; the rim is 20 px wide (26 px at the bottom)",
            plainFrom: MoreGames.FRAME_BORDER, plainTo: MoreGames.FRAME_SIZE - MoreGames.FRAME_BORDER),
        new Still("moregames_badge", MoreGames.BADGE_SIZE, MoreGames.BADGE_SIZE, MoreGames.Badge,
            "the video card's play badge", "round face radius 44 px, 2 px above the centre"),
        new Still("end_lose", Screens.END_W, Screens.END_H, Screens.Lose,
            "the lose picture: the child alone under a rain cloud", "frame 1 of the end picture"),
        .. Menus.All(),
        new Still("button_pill", AdArt.PILL_W, AdArt.PILL_H, AdArt.Pill, "a pill-shaped button in white and greys, tinted by the game to any button colour (advert and privacy screens)", $"nine-slice the ends only: `art/button_pill.png?border={AdArt.PILL_BORDER},0,{AdArt.PILL_BORDER},0`; best shown 90-130 px tall", plainFrom: AdArt.PILL_BORDER, plainTo: AdArt.PILL_W - AdArt.PILL_BORDER),
        .. Rewards.All(),

        new Still("button_wide_go", Dialogs.WIDE_W, Dialogs.WIDE_H, c => Dialogs.WideButton(c, Palette.GoButton),
            "a wide green dialog button for the main choice (Update, Rate), with a label written over it",
            $"nine-slice `art/button_wide_go.png?border={Dialogs.WIDE_BORDER},0,{Dialogs.WIDE_BORDER},0`; the face is the top 128 px, the lip and shadow below it: centre the label 12 px above the middle",
            plainFrom: Dialogs.WIDE_BORDER, plainTo: Dialogs.WIDE_W - Dialogs.WIDE_BORDER),
        new Still("button_wide_quiet", Dialogs.WIDE_W, Dialogs.WIDE_H, c => Dialogs.WideButton(c, Palette.Paper),
            "a wide cream dialog button for the other choice (Later, Not now)", "as button_wide_go",
            plainFrom: Dialogs.WIDE_BORDER, plainTo: Dialogs.WIDE_W - Dialogs.WIDE_BORDER),
        new Still("update_picture", Dialogs.UPDATE_W, Dialogs.UPDATE_H, Dialogs.UpdatePicture,
            "the update notice: a green badge with an arrow into a tray, the child looking up at it", "pivot at the centre; no hard edge"),
        .. FailedScreen.Stills,
        .. Icon.Stills,
        .. Chapters.All(),
        .. Tutorial.All(),
    ];
}
