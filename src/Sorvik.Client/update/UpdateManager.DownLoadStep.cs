// One speed sample of an update run: when, and how many bytes had been loaded by then.
public partial class UpdateManager
{
    public struct DownLoadStep
    {
        /// <summary>Seconds of real time since start-up.</summary>
        public float Time;
        public long DownLoadSize;

        public DownLoadStep(float time, long downLoadSize)
        {
            Time = time;
            DownLoadSize = downLoadSize;
        }
    }
}
