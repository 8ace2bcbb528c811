using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

// usage: BareHeadless [FRAMES]   (default 6000)
// What a headless run of the game cannot do without: start the runtime and step a physics world at the fixed
// frame time. The world is about the size of the first level: ground between two walls, two shelves, a ball that rolls down them
// onto a pile of four crates, with the game's solver iterations. Prints where the ball ended, so the steps are
// not optimised away, and nothing else.
int frames = args.Length > 0 ? int.Parse(args[0]) : 6000;
var world = new World(new Vector2(0, -9.81f));
Body ground = world.CreateBody(new Vector2(0, -5), 0, BodyType.Static);
ground.CreateRectangle(12, 1, 1, Vector2.Zero).Friction = 0.6f;
ground.CreateRectangle(1, 12, 1, new Vector2(-6, 6));
ground.CreateRectangle(1, 12, 1, new Vector2(6, 6));
world.CreateBody(new Vector2(-2, 1), -0.3f, BodyType.Static).CreateRectangle(5, 0.3f, 1, Vector2.Zero).Friction = 0.6f;
world.CreateBody(new Vector2(2, -2), 0.3f, BodyType.Static).CreateRectangle(5, 0.3f, 1, Vector2.Zero).Friction = 0.6f;
Body ball = world.CreateBody(new Vector2(-4, 3), 0, BodyType.Dynamic);
Fixture f = ball.CreateCircle(0.4f, 1);
f.Friction = 0.6f;
f.Restitution = 0.1f;
for (int i = 0; i < 4; i++)
    world.CreateBody(new Vector2(3 + (i % 2) * 0.9f, -4 + (i / 2) * 0.9f), 0, BodyType.Dynamic).CreateRectangle(0.8f, 0.8f, 1, Vector2.Zero).Friction = 0.6f;
var iterations = new SolverIterations
{
    VelocityIterations = 8,
    PositionIterations = 3,
    TOIVelocityIterations = 8,
    TOIPositionIterations = 20,
    AutoClearForces = true,
};
for (int i = 0; i < frames; i++)
    world.Step(1 / 60f, ref iterations);
Console.WriteLine($"ball at {ball.Position.X:F2},{ball.Position.Y:F2} after {frames} steps");
