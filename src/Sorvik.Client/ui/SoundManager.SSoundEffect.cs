// One named sound effect as the sound manager keeps it: its own source and when it last started.
using Sorvik.Engine;

public partial class SoundManager
{
    public class SSoundEffect
    {
        /// <summary>Seconds of real time since start-up when the effect last started playing.</summary>
        public float m_fStartTick;
        /// <summary>Length of the effect's clip, seconds.</summary>
        public float m_fKeepTime;
        public AudioSource? m_AudioSourse;
    }
}
