/*
 * Runs a looping playlist: Start hooks the player's end-of-clip event and the link button, then
 * PlayVideo shows the entry at currentVideoIndex. Each finished clip reaches OnVideoEnd, which
 * moves the index on and calls PlayVideo again. The button reads that same index, so the link it
 * opens belongs to the entry on show.
 */
using Rollout.Engine;
using Rollout.Engine.UI;
using VelkorAssets.Firebase;

namespace Classic;

/// <summary>One showcase entry: its title, its web link and its clip.</summary>
public sealed class VideoData
{
    public string videoTitle = "";
    public string videoUrl = "";
    public VideoClip? videoClip;
}

/// <summary>
/// The video showcase: plays the designer's playlist of short clips in a loop, shows each one's title, and
/// opens the current clip's link (logging "{title}_creatives_click") when its button is pressed.
/// </summary>
public class CreativesManager : Behaviour
{
    public const string FIREBASE_REMOTE = "ShowCreatives";

    public bool alwaysAllowInEditor = true;
    public VideoPlayer? videoPlayer;
    public Text? titleText;
    public Button? openUrlButton;
    public List<VideoData> videoPlaylist = new();
    public int currentVideoIndex;

    protected override void Start()
    {
        bool show = FirebaseManager.Main?.GetBool(FIREBASE_REMOTE) ?? false;
        if (!show && !alwaysAllowInEditor && Application.isEditor)
        {
            if (openUrlButton is not null) openUrlButton.gameObject.SetActive(false);
            return;
        }
        // The pattern fails for a null list as well as an empty one, and returning here leaves
        // both listeners unattached.
        if (videoPlaylist is not { Count: > 0 })
        {
            Debug.LogError("Video playlist is empty!", this);
            return;
        }
        videoPlayer?.loopPointReached.AddListener(OnVideoEnd);
        openUrlButton?.onClick.AddListener(OpenCurrentVideoUrl);
        PlayVideo(currentVideoIndex);
    }

    public void PlayVideo(int index)
    {
        if (videoPlaylist.Count == 0) return;
        // In C# the remainder keeps the sign of the dividend, so the count is added and the
        // remainder taken again: with 3 entries, -1 becomes 2 and 4 becomes 1.
        index = ((index % videoPlaylist.Count) + videoPlaylist.Count) % videoPlaylist.Count;
        currentVideoIndex = index;
        var entry = videoPlaylist[index];
        if (titleText is not null) titleText.text = entry.videoTitle;
        // Index and title are already set, so the link button follows the entry even without a
        // player.
        if (videoPlayer is null) return;
        videoPlayer.clip = entry.videoClip;
        if (entry.videoClip is null) Debug.LogWarning($"the showcase entry '{entry.videoTitle}' has no clip", this);
        else videoPlayer.Play();
    }

    void OnVideoEnd(VideoPlayer _)
    {
        if (videoPlaylist.Count == 0) return;
        currentVideoIndex = (currentVideoIndex + 1) % videoPlaylist.Count;
        PlayVideo(currentVideoIndex);
    }

    public void OpenCurrentVideoUrl()
    {
        if (videoPlaylist.Count == 0) return;
        // The index is a public field that can be set without PlayVideo, so it is clamped here:
        // with 3 entries, 7 opens the last.
        var entry = videoPlaylist[Math.Clamp(currentVideoIndex, 0, videoPlaylist.Count - 1)];
        FirebaseManager.Main?.LogEvent(entry.videoTitle + "_creatives_click");
        if (!string.IsNullOrEmpty(entry.videoUrl)) Application.OpenURL(entry.videoUrl);
    }
}
