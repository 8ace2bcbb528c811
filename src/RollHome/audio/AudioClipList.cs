/*
 * Holds the sound references assigned in the scene and hands each out through a read-only
 * property, so other code can play a clip but not swap it; it plays nothing itself, and a property
 * gives null while its field is unassigned.
 */
using RollHome.Engine;

namespace RollHome;

/// <summary>The game's seven sounds, wired in the main scene.</summary>
public class AudioClipList : Component
{
    [SerializeField, Required] private AudioClip? m_winSound;
    [SerializeField, Required] private AudioClip? m_failSound;
    [SerializeField, Required] private AudioClip? m_bgSound;
    [SerializeField, Required] private AudioClip? m_stickSound;
    [SerializeField, Required] private AudioClip? m_getSound;
    [SerializeField, Required] private AudioClip? m_dropSound;
    [SerializeField, Required] private AudioClip? m_springSound;

    public AudioClip? winSound => m_winSound;
    public AudioClip? failSound => m_failSound;
    public AudioClip? bgSound => m_bgSound;
    public AudioClip? stickSound => m_stickSound;
    public AudioClip? getSound => m_getSound;
    public AudioClip? dropSound => m_dropSound;
    public AudioClip? springSound => m_springSound;
}
