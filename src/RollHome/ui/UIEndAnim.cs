using RollHome.Engine;

namespace RollHome;

/// <summary>A one-shot end picture (frame 0 a win, frame 1 a fail) that hides itself when its animation is over.</summary>
public class UIEndAnim : Component
{
    [SerializeField, Required] internal Clip? m_endAnim;
    private Animator? anim;

    public void PlayEndAnim(bool isWin)
    {
        gameObject.SetActive(true);
        if (m_endAnim == null)
            return;
        m_endAnim.gameObject.SetActive(true);
        m_endAnim.GotoAndStop(isWin ? 0 : 1);
    }

    protected override void Update()
    {
        if (m_endAnim == null)
            return;
        anim ??= m_endAnim.gameObject.GetComponent<Animator>();
        if (anim != null && anim.GetCurrentStateInfo().normalizedTime >= 1.0f)
            gameObject.SetActive(false);
    }
}
