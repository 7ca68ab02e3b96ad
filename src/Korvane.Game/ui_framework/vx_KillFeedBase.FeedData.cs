public abstract partial class vx_KillFeedBase
{
    /// <summary>A kill as a sender hands it over: killer, victim, the killer's team and the data pairs the line
    /// carries ("gunid" and "headshot").</summary>
    public struct FeedData
    {
        public string LeftText;

        /// <summary>Free text of the sender; not sent.</summary>
        public string CenterText;

        public string RightText;
        public Team Team;

        /// <summary>The data pairs; made by the first <see cref="AddData"/>.</summary>
        public Dictionary<string, object>? Data;

        /// <summary>Adds a pair; a key added twice is an error.</summary>
        public void AddData(string key, object value)
        {
            Data ??= new Dictionary<string, object>();
            Data.Add(key, value);
        }
    }
}
