/*
 * Keeps image campaigns in one JSON file and their pictures in the media folder, so that they
 * outlast the run until they expire. StoreCampaign writes the entry of an arriving message and
 * starts DownloadMedia, which fetches the pictures and then replaces the web addresses in that
 * entry with local paths. The list is not held in memory: a change reads the file through
 * LoadCampaigns, which drops damaged and expired entries, and writes the whole list back through
 * SaveCampaigns. CampaignName ties message, entry and media file names together.
 */
using System.Text.Json;
using Vexlar.KesmoLib.Runtime.Common;
using Zembrook.Engine;
using Zembrook.Engine.Net;
using Zembrook.Engine.Rendering;
using Calendar = Zembrook.Engine.Calendar;

namespace Vexlar.KesmoLib.Runtime.Services;

// the store of image campaigns, their expiry and their media
public sealed partial class FIAMManager
{
    /// <summary>
    /// Applies to each picture by itself; image and icon are fetched one after the other, so a
    /// campaign may take about 30 s.
    /// </summary>
    public const float MediaTimeoutSeconds = 15f;
    public const long MaxMediaBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Gives the file its outer shape. ReadStore looks up "Campaigns" as text, so renaming the
    /// property means changing it there too.
    /// </summary>
    public sealed class StoredCampaigns
    {
        public List<ImageMessageData> Campaigns { get; set; } = new();
    }

    private static readonly JsonSerializerOptions StoreJson = new() { WriteIndented = true };

    /// <summary>Tasks of the media downloads started by received messages (tests wait on them).</summary>
    public List<Task> MediaDownloads { get; } = new();

    private void StoreCampaign(ImageMessageData image)
    {
        try
        {
            var stored = LoadCampaigns();
            // One entry per name: a campaign received again replaces the old one, and its lifetime
            // starts anew.
            stored.RemoveAll(c => c.Metadata.CampaignName == image.Metadata.CampaignName);
            // The receipt time goes on a copy; the record queued for the listeners stays as
            // received.
            var copy = image with { Metadata = image.Metadata with { ReceivedAtUtc = Calendar.UtcNow } };
            stored.Add(copy);
            SaveCampaigns(stored);
            // Started after the save because DownloadMedia looks the entry up in the file. It is
            // not awaited, so the message is not held up by the network.
            MediaDownloads.Add(DownloadMedia(copy));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            // the message itself still goes out; only the store missed it
            Utils.KesmoLibLogWarning(TAG, "Failed to store the campaign: " + ex.Message);
        }
    }

    /// <summary>
    /// The stored campaigns, the expired ones dropped (and the file rewritten when any was). Entries are read one by
    /// one: a damaged entry is skipped and dropped from the file, and an unreadable file is set aside, so one bad
    /// campaign never keeps the later ones out of the store.
    /// </summary>
    public List<ImageMessageData> LoadCampaigns()
    {
        // Read and write failures are left to the caller; StoreCampaign and DownloadMedia catch
        // them.
        if (!File.Exists(StoragePath)) return new();
        var (list, damaged) = ReadStore(File.ReadAllText(StoragePath));
        var kept = CleanUpExpired(list);
        // CleanUpExpired leaves entries out but never alters one, so comparing counts is enough to
        // notice a change.
        if (kept.Count < list.Count || damaged) SaveCampaigns(kept);
        return kept;
    }

    private static (List<ImageMessageData> Campaigns, bool Damaged) ReadStore(string text)
    {
        var list = new List<ImageMessageData>();
        System.Text.Json.Nodes.JsonArray? entries;
        try
        {
            // A root that is not an object makes the indexer throw InvalidOperationException,
            // hence that type in the catch. A missing or null list is not damage: it reads as an
            // empty store.
            var campaigns = System.Text.Json.Nodes.JsonNode.Parse(text)?["Campaigns"];
            entries = campaigns as System.Text.Json.Nodes.JsonArray;
            if (campaigns is not null && entries is null) throw new JsonException("'Campaigns' is not a list");
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // Copied first, because the true returned below makes LoadCampaigns overwrite the file
            // with an empty list. A later unreadable file replaces this copy.
            var aside = StoragePath + ".unreadable";
            try { File.Copy(StoragePath, aside, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            Utils.KesmoLibLogWarning(TAG, "The stored campaigns were unreadable (" + ex.Message + "); kept as " + Path.GetFileName(aside) + ", starting afresh.");
            return (list, true);
        }
        int skipped = 0;
        foreach (var entry in entries ?? [])
        {
            try
            {
                // The pattern also turns away a null entry and a null Metadata, which callers read
                // unchecked. With three entries, one of them null, two are returned, skipped is 1
                // and LoadCampaigns rewrites the file.
                if (entry?.Deserialize<ImageMessageData>(StoreJson) is { Metadata: not null } campaign) list.Add(campaign);
                else skipped++;
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException) { skipped++; }
        }
        if (skipped > 0) Utils.KesmoLibLogWarning(TAG, string.Format(System.Globalization.CultureInfo.InvariantCulture, "Skipped {0} damaged stored campaign(s).", skipped));
        return (list, skipped > 0);
    }

    public void SaveCampaigns(List<ImageMessageData> campaigns)
    {
        var text = JsonSerializer.Serialize(new StoredCampaigns { Campaigns = campaigns }, StoreJson);
        var tmp = StoragePath + ".tmp";
        // Written to a side file first, so a failed write leaves the old store whole. The list
        // passed in must be complete, as it replaces everything stored.
        File.WriteAllText(tmp, text);
        File.Move(tmp, StoragePath, overwrite: true);
    }

    private static List<ImageMessageData> CleanUpExpired(List<ImageMessageData> campaigns)
    {
        var now = Calendar.UtcNow;
        var kept = new List<ImageMessageData>(campaigns.Count);
        foreach (var c in campaigns)
        {
            var m = c.Metadata ?? new Metadata();
            if (m.CampaignDurationInHours is not { } hours) { kept.Add(c); continue; }
            DateTime? start = m.ReceivedAtUtc;
            // Without a receipt time the cached image's creation time is used; with neither, start
            // stays null and the entry is dropped.
            if (start is null && MediaPath(m.ImageUrl) is { } image && File.Exists(image)) start = File.GetCreationTimeUtc(image);
            // The end moment still counts as alive: received at 10:00 with 1.5 hours, a campaign
            // is kept at 11:30:00 and dropped after it.
            if (start is { } s && now <= s.AddHours(hours)) { kept.Add(c); continue; }
            DeleteMedia(m);
        }
        return kept;
    }

    /// <summary>
    /// The try sits inside the loop, so a failure on the image does not spare the icon. Where
    /// nothing was downloaded the text is still a web address, which matches no existing file.
    /// </summary>
    private static void DeleteMedia(Metadata m)
    {
        foreach (var text in new[] { m.ImageUrl, m.IconUrl })
        {
            if (string.IsNullOrEmpty(text)) continue;
            try
            {
                // only files of the media folder are ever deleted
                if (MediaPath(text) is { } path && File.Exists(path)) File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Utils.KesmoLibLogWarning(TAG, string.Format("Failed to delete campaign files: {0}", ex.Message));
            }
        }
    }

    /// <summary>
    /// The media file a stored text names, or null when it would lie outside the media folder: a rooted path
    /// elsewhere, a ".." step, or a link whose target leaves the folder are all refused.
    /// </summary>
    public static string? MediaPath(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Contains('\0')) return null;
        // Splits on both separators on every platform and compares whole parts: "a/../b" is
        // refused although it would stay inside, "a..b" is allowed.
        if (text.Split('/', '\\').Any(part => part == "..")) return null;
        string folder, full;
        try
        {
            // The closing separator makes the prefix test end at the folder's boundary; without it
            // a sibling "campaign_media2" would pass.
            folder = Path.GetFullPath(MediaFolder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            full = Path.GetFullPath(Path.IsPathRooted(text) ? text : Path.Combine(MediaFolder, text));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        if (!full.StartsWith(folder, StringComparison.Ordinal)) return null;
        try
        {
            var file = new FileInfo(full);
            // When the path is itself a link, the chain is followed to its end, which must pass
            // the same prefix test.
            if (file.LinkTarget is not null
                && (file.ResolveLinkTarget(returnFinalTarget: true) is not { } target
                    || !Path.GetFullPath(target.FullName).StartsWith(folder, StringComparison.Ordinal))) return null;
        }
        catch (IOException) { return null; }
        return full;
    }

    /// <summary>The campaign name with every character a file name may not hold replaced by "_".</summary>
    public static string SafeName(string campaignName)
    {
        if (string.IsNullOrEmpty(campaignName)) return Guid.NewGuid().ToString("N");
        // The platform's own list varies and is very short on Unix, so the fixed characters make
        // names come out alike: "Sale: 50/50" becomes "Sale_ 50_50".
        var invalid = Path.GetInvalidFileNameChars().Concat(['/', '\\', ':', '*', '?', '"', '<', '>', '|']).ToHashSet();
        var chars = campaignName.Select(ch => invalid.Contains(ch) || char.IsControl(ch) ? '_' : ch).ToArray();
        var safe = new string(chars);
        // a name of dots alone would name the folder itself or its parent
        return safe.Trim('.').Length == 0 ? safe.Replace('.', '_') : safe;
    }

    private async Task DownloadMedia(ImageMessageData campaign)
    {
        var m = campaign.Metadata;
        var safe = SafeName(m.CampaignName);
        try { Directory.CreateDirectory(MediaFolder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        var image = await Fetch(m.ImageUrl, safe + "_image.png");
        var icon = await Fetch(m.IconUrl, safe + "_icon.png");
        if (image is null && icon is null) return;
        try
        {
            // Read again after the downloads, since the store may have changed meanwhile; if the
            // campaign is gone, nothing is written.
            var stored = LoadCampaigns();
            var i = stored.FindIndex(c => c.Metadata.CampaignName == m.CampaignName);
            if (i < 0) return;
            var found = stored[i].Metadata;
            // A picture that failed keeps its address while the other gets its local path. The
            // receipt time is kept, so a slow download does not extend the lifetime.
            stored[i] = stored[i] with
            {
                Metadata = found with
                {
                    ImageUrl = image ?? found.ImageUrl,
                    IconUrl = icon ?? found.IconUrl,
                    ReceivedAtUtc = found.ReceivedAtUtc ?? Calendar.UtcNow,
                },
            };
            SaveCampaigns(stored);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Utils.KesmoLibLogWarning(TAG, string.Format("Failed to update saved campaign paths: {0}", ex.Message));
        }
    }

    /// <summary>One media file: the cached copy, or a fetch over http(s) with a time-out and a size cap.</summary>
    private static async Task<string?> Fetch(string? source, string fileName)
    {
        if (string.IsNullOrEmpty(source)) return null;
        var target = Path.Combine(MediaFolder, fileName);
        if (MediaPath(fileName) is null) return null;
        // The file name alone decides this; the source is not compared.
        if (File.Exists(target)) return target;
        if (!Uri.TryCreate(source, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Utils.KesmoLibLogWarning(TAG, "Failed to download " + Describe(source) + ": only http(s) addresses are fetched");
            return null;
        }
        var response = await Http.Client.SendAsync(HttpRequest.Get(uri.AbsoluteUri) with
        {
            Timeout = TimeSpan.FromSeconds(MediaTimeoutSeconds),
            MaxResponseBytes = MaxMediaBytes,
        });
        if (!response.IsSuccess)
        {
            Utils.KesmoLibLogWarning(TAG, "Failed to download " + Describe(source) + ": " + (response.Error ?? "status " + response.StatusCode));
            return null;
        }
        try
        {
            // Decoding only tests the answer; the bytes are saved as received. A refusal is thrown
            // so that it shares the log and null result of a failed write.
            if (PngDecoder.Decode(response.Body) is null) throw new InvalidDataException("the answer is not a PNG image");
            File.WriteAllBytes(target, response.Body);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Utils.KesmoLibLogWarning(TAG, string.Format("Failed to save image to {0}: {1}", target, ex.Message));
            return null;
        }
    }

    // an address from a campaign is shown by its host only, never with its path or query
    private static string Describe(string source)
        => Uri.TryCreate(source, UriKind.Absolute, out var u) && !string.IsNullOrEmpty(u.Host) ? u.Scheme + "://" + u.Host + "/…" : "(an address that is not a web address)";
}
