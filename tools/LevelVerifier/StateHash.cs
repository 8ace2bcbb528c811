using System.Numerics;
using RollHome;
using RollHome.Engine;

/// <summary>
/// One number for everything a replay simulates, taken after every frame and folded into the play's running hash:
/// every object of every loaded scene (its name, whether it is active, where it is and how it is turned), the
/// velocities of every body, and the star count. Two builds that replay a play alike print the same hash; one
/// frame's difference anywhere shows. (FNV-1a over the values' bits.)
/// </summary>
public sealed class StateHash
{
    private const ulong OFFSET = 14695981039346656037UL;
    private const ulong PRIME = 1099511628211UL;

    public ulong Value { get; private set; } = OFFSET;

    public void AddFrame(Game game)
    {
        for (int s = 0; s < SceneManager.sceneCount; s++)
        {
            Scene scene = SceneManager.GetSceneAt(s);
            Add(scene.name);
            foreach (SceneObject root in scene.GetRootGameObjects())
                AddTree(root.transform);
        }
        Add(game.levelStar);
    }

    private void AddTree(Transform t)
    {
        SceneObject o = t.gameObject;
        Add(o.name);
        Add(o.activeSelf ? 1 : 0);
        Add(t.position);
        Quaternion r = t.rotation;
        Add(r.X);
        Add(r.Y);
        Add(r.Z);
        Add(r.W);
        if (o.GetComponent<Rigidbody2D>() is Rigidbody2D b)
        {
            Add(b.velocity.X);
            Add(b.velocity.Y);
            Add(b.angularVelocity);
        }
        if (o.GetComponent<Rigidbody>() is Rigidbody b3)
            Add(b3.velocity);
        for (int i = 0; i < t.childCount; i++)
            AddTree(t.GetChild(i));
    }

    private void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    private void Add(float f) => Add(BitConverter.SingleToInt32Bits(f));

    private void Add(int n)
    {
        ulong h = Value;
        for (int i = 0; i < 4; i++, n >>= 8)
            h = (h ^ (byte)n) * PRIME;
        Value = h;
    }

    private void Add(string text)
    {
        foreach (char c in text)
            Add(c);
    }
}
