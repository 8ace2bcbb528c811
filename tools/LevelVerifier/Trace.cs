/*
 * Prints a timeline of one replay by handing LevelPlay.Play a callback that runs after every
 * simulated frame. The callback writes a line when the star count changes, at a regular interval
 * and at the level's end, each with the positions Describe reads from the live scene objects. The
 * play's result is dropped.
 */
using RollHome;
using RollHome.Engine;
using RollHome.Engine.Hosting;

/// <summary>
/// A level designer's look at one replay: where the character and every moving piece are, frame by frame, and when
/// the stars go and the level ends. Nothing is judged.
/// </summary>
public static class Trace
{
    public static void Run(int level, InputScript script, int every, double seconds)
    {
        int lastStars = 0;
        LevelPlay.Play(level, script, seconds, (frame, game) =>
        {
            // A frame that changes the count and also falls on the interval prints two lines; with
            // every at 15, the interval lines come at frames 0, 15, 30.
            if (game.levelStar != lastStars)
            {
                Console.WriteLine($"{frame,5}  star {game.levelStar}  at {Describe()}");
                lastStars = game.levelStar;
            }
            if (frame % every == 0 || game.IsLevelEnd)
                Console.WriteLine($"{frame,5}  {Describe()}{(game.IsLevelEnd ? "  LEVEL END" : "")}");
        });
    }

    private static string Describe()
    {
        var parts = new List<string>();
        foreach (Player p in SceneObject.FindObjectsOfType<Player>())
        {
            var b = p.GetComponent<Rigidbody2D>();
            if (b != null)
                parts.Add($"P({b.position.X:0.00},{b.position.Y:0.00} v{b.velocity.X:0.0},{b.velocity.Y:0.0})");
        }
        foreach (Rigidbody b in SceneObject.FindObjectsOfType<Rigidbody>())
            parts.Add($"{b.gameObject.name}({b.position.X:0.00},{b.position.Y:0.00})");
        foreach (Rigidbody2D b in SceneObject.FindObjectsOfType<Rigidbody2D>())
        {
            // Players and joint dots have their own loops, so they are left out here to avoid
            // listing them twice; static bodies don't move.
            if (b.GetComponent<Player>() == null && b.GetComponent<JointDot>() == null && b.bodyType != RigidbodyType2D.Static)
                parts.Add($"{b.gameObject.name}({b.position.X:0.00},{b.position.Y:0.00})");
        }
        foreach (JointDot d in SceneObject.FindObjectsOfType<JointDot>())
        {
            var b = d.GetComponent<Rigidbody2D>();
            // Joint dots also show their rotation, which the other entries omit.
            if (b != null && b.bodyType != RigidbodyType2D.Static)
                parts.Add($"{d.gameObject.name}({b.position.X:0.00},{b.position.Y:0.00} r{b.rotation:0})");
        }
        return string.Join(" ", parts);
    }
}
