using RollHome.Engine;

namespace RollHome;

/// <summary>Frame counts of an animator's current clip.</summary>
public static class AnimUtil
{
    /// <summary>How many whole frames the current clip spans (length in seconds at its frame rate); 0 with no clip.</summary>
    public static int GetTotalFrame(Animator anim)
    {
        AnimationClip? clip = anim.GetCurrentClip();
        if (clip == null)
            return 0;
        // Worked in double: in single precision 2 s at 30 fps comes out a hair under 60 frames and truncates to 59.
        return (int)(clip.length / (1.0 / clip.frameRate));
    }

    /// <summary>The frame of <paramref name="clipTime"/> within the clip. The time is multiplied by the frame count
    /// before the remainder is taken, so any time that does not overflow gives frame 0.</summary>
    public static int GetCurrentFrame(Animator anim, int clipTime)
    {
        int t = GetTotalFrame(anim);
        if (t == 0)
            return 0;
        int product = unchecked(clipTime * t);
        return (int)(product % (double)t);
    }
}
