/*
 * Exercises in-app messages by two routes: JSON passed directly to FIAMManager.OnMessageReceived,
 * and files placed in the MessagePlugin inbox, which is polled as frames run. Most tests get a
 * ready manager with a handler from Manager(); the waiting-message test builds one by hand so that
 * the handler comes later. A button press is logged in _handled both by the plug-in's event line
 * and by the handler, so the list also shows their order. Campaign and media tests use real files
 * under the world's data directory, with scripted HTTP answers where a download is expected.
 */
using System.Text.Json;
using Vexlar.KesmoLib.Runtime.Services;
using Zembrook.Engine;
using Zembrook.Engine.Net;
using Zembrook.Engine.Rendering;
using Zembrook.Platform;
using Calendar = Zembrook.Engine.Calendar;

namespace Vexlar.KesmoLib.Tests;

/// <summary>In-app messages: parsing, the campaign store and its media, the message popup and the plug-in's inbox.</summary>
public sealed class MessagesTests : IDisposable
{
    private readonly ServicesWorld _w = new();
    private readonly List<string> _handled = new();

    private sealed class Handler(List<string> log) : IFIAMPopupHandler
    {
        /// <summary>
        /// A button without a parameter leaves an empty slot, so a dismissed image message reads
        /// "handler Dismiss  with local" with two spaces. The expected strings rely on that.
        /// </summary>
        public void Process(PopupButton? button, Metadata? metadata)
            => log.Add("handler " + (button?.ActionType.ToString() ?? "none") + " " + (button?.ActionParam ?? "") + (metadata is null ? "" : " with " + metadata.CampaignName));
    }

    /// <summary>
    /// Recorded is a static event, so Dispose has to unsubscribe; otherwise instances from finished
    /// tests would stay alive and keep receiving lines.
    /// </summary>
    public MessagesTests() => EventLog.Recorded += OnRecorded;

    public void Dispose()
    {
        EventLog.Recorded -= OnRecorded;
        _w.Dispose();
    }

    private void OnRecorded(string line)
    {
        // Only the plug-in's own lines count. Any such line that lacks onOk is taken as a close.
        if (line.Contains("\"sink\":\"fiam_plugin\"")) _handled.Add(line.Contains("onOk") ? "plugin onOk" : "plugin onClose");
    }

    private FIAMManager Manager()
    {
        var m = new GameObject("FIAMManager").AddComponent<FIAMManager>();
        m.Initialize();
        m.RegisterPopupHandler(new Handler(_handled));
        return m;
    }

    /// <summary>
    /// Builds the flat string-to-string JSON object the manager parses. A key given twice throws in
    /// ToDictionary.
    /// </summary>
    private static string Message(params (string Key, string Value)[] entries) => JsonSerializer.Serialize(entries.ToDictionary(e => e.Key, e => e.Value));

    /// <summary>
    /// Makes a solid, opaque square at four bytes a pixel, 256 bytes for the default size of 8. The
    /// colour or the size later tells which picture was used.
    /// </summary>
    private static byte[] Png(byte r, byte g, byte b, int size = 8)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
        return PngDecoder.Encode(size, size, px);
    }

    /// <summary>
    /// Only the first colon separates, so the port and the scheme in the address stay in the
    /// parameter. No colon gives a null parameter, while a trailing colon gives an empty one. A
    /// name that matches no member gives no button at all.
    /// </summary>
    [Theory]
    [InlineData("OpenURL:https://example.com:8443/a?b=c", PopupButtonActionType.OpenURL, "https://example.com:8443/a?b=c")]
    [InlineData("Dismiss", PopupButtonActionType.Dismiss, null)]
    [InlineData("RateApp:", PopupButtonActionType.RateApp, "")]
    [InlineData("openurl:https://example.com", null, null)]   // names are case-sensitive
    [InlineData("Unknown:x", null, null)]
    [InlineData("", null, null)]
    public void Action_texts_split_at_the_first_colon_into_a_member_and_its_parameter(string action, PopupButtonActionType? type, string? param)
    {
        var button = FIAMManager.ParseButton("Go", action);
        Assert.Equal(type, button?.ActionType);
        Assert.Equal(param, button?.ActionParam);
        var image = FIAMManager.ParseImage(new() { ["CustomData__OkAction"] = action });
        Assert.Equal(type ?? PopupButtonActionType.None, image.OkButton!.ActionType); // an image message always has its OK button
    }

    [Fact]
    public void Modal_image_and_banner_messages_take_their_keys()
    {
        var modal = FIAMManager.ParseModal(new()
        {
            ["CustomData__CampaignName"] = "spring", ["Title"] = "Hello", ["Body"] = "Text", ["ButtonText"] = "Go",
            ["CustomData__OkAction"] = "OpenScreen:shop",
        });
        Assert.Equal(("spring", "Hello", "Text"), (modal.CampaignName, modal.Title, modal.Message));
        Assert.Equal(new PopupButton { Text = "Go", ActionType = PopupButtonActionType.OpenScreen, ActionParam = "shop" }, modal.OkButton);
        // The message carries no close action, and without one there is no close button.
        Assert.Null(modal.CloseButton);

        var image = FIAMManager.ParseImage(new()
        {
            ["CustomData__CampaignName"] = "sale", ["CustomData__ImageUrl"] = "https://cdn.example.com/a.png", ["CustomData__Icon"] = "https://cdn.example.com/i.png",
            ["CustomData__Rewards"] = "coin:50", ["CustomData__CampaignDurationInHours"] = "1.5", ["CustomData__CloseAction"] = "Dismiss",
        });
        Assert.Equal(1.5, image.Metadata.CampaignDurationInHours);
        Assert.Equal("coin:50", image.Metadata.Rewards);
        // The close action came without a label, so the button falls back to the text "Close".
        Assert.Equal(new PopupButton { Text = "Close", ActionType = PopupButtonActionType.Dismiss }, image.CloseButton);
        // A decimal comma yields no duration at all, rather than being read as 15 or depending on
        // the machine's culture.
        Assert.Null(FIAMManager.ParseImage(new() { ["CustomData__CampaignDurationInHours"] = "1,5" }).Metadata.CampaignDurationInHours);

        // Prefixed keys go into CustomData with the prefix removed, except the campaign name,
        // which has its own property. Type and Other have no prefix and are left out.
        var banner = FIAMManager.ParseBanner(new() { ["Type"] = "Banner", ["CustomData__CampaignName"] = "b", ["CustomData__color"] = "red", ["Other"] = "x" });
        Assert.Equal("b", banner.CampaignName);
        Assert.Equal(new Dictionary<string, string> { ["color"] = "red" }, banner.CustomData);
    }

    /// <summary>
    /// The stored duration is one hour, so 59 and 61 minutes fall just on either side of the
    /// expiry.
    /// </summary>
    [Theory]
    [InlineData(59, true)]
    [InlineData(61, false)]
    public void A_stored_campaign_lives_its_duration_and_then_takes_its_media_with_it(int minutesAgo, bool kept)
    {
        var m = Manager();
        Directory.CreateDirectory(FIAMManager.MediaFolder);
        var image = Path.Combine(FIAMManager.MediaFolder, "old_image.png");
        var icon = Path.Combine(FIAMManager.MediaFolder, "old_icon.png");
        var outside = Path.Combine(_w.DataDirectory, "keep.png");
        foreach (var f in new[] { image, icon, outside }) File.WriteAllBytes(f, Png(1, 2, 3));
        var received = ServicesWorld.Now.AddMinutes(-minutesAgo);
        // The first campaign names its image by full path and its icon by bare file name, and both
        // must resolve to the media folder. The second points outside it in both ways. The third
        // has no duration and therefore does not expire.
        m.SaveCampaigns(
        [
            new ImageMessageData { Metadata = new Metadata { CampaignName = "old", ImageUrl = image, IconUrl = "old_icon.png", CampaignDurationInHours = 1, ReceivedAtUtc = received } },
            new ImageMessageData { Metadata = new Metadata { CampaignName = "evil", ImageUrl = outside, IconUrl = "../keep.png", CampaignDurationInHours = 1, ReceivedAtUtc = received } },
            new ImageMessageData { Metadata = new Metadata { CampaignName = "forever" } },
        ]);
        // Loading is what prunes: expired entries and their media go away here, not when the list
        // is saved.
        var names = m.LoadCampaigns().Select(c => c.Metadata.CampaignName).ToList();
        Assert.Equal(kept ? ["old", "evil", "forever"] : ["forever"], names);
        Assert.Equal(kept, File.Exists(image));
        Assert.Equal(kept, File.Exists(icon));
        Assert.True(File.Exists(outside)); // expiry never deletes outside the media folder
        Assert.Equal(names.Count, m.LoadCampaigns().Count); // the file was rewritten
    }

    /// <summary>
    /// A path with a parent step is refused even when it would lead back inside, as
    /// sub/../a_image.png does. The accepted a_image.png does not exist on disk, so the check
    /// judges the location and not the presence of a file.
    /// </summary>
    [Theory]
    [InlineData("a_image.png", true)]
    [InlineData("sub/../a_image.png", false)]
    [InlineData("../prefs.json", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("link.png", false)] // a link inside that points outside
    public void Media_paths_stay_inside_the_media_folder(string text, bool allowed)
    {
        Directory.CreateDirectory(FIAMManager.MediaFolder);
        var target = Path.Combine(_w.DataDirectory, "secret.txt");
        File.WriteAllText(target, "x");
        // The link's own path lies inside the folder, so comparing path text alone would accept
        // it; the target has to be looked at as well.
        File.CreateSymbolicLink(Path.Combine(FIAMManager.MediaFolder, "link.png"), target);
        Assert.Equal(allowed, FIAMManager.MediaPath(text) is not null);
        Assert.NotNull(FIAMManager.MediaPath(Path.Combine(FIAMManager.MediaFolder, "b.png"))); // rooted inside is fine
    }

    /// <summary>
    /// Each forbidden character becomes one underscore, while spaces are kept. Two dots turn into
    /// two underscores, so a name cannot step up to the parent folder.
    /// </summary>
    [Theory]
    [InlineData("Spring Sale", "Spring Sale")]
    [InlineData("a/b\\c:d*e?f\"g<h>i|j", "a_b_c_d_e_f_g_h_i_j")]
    [InlineData("..", "__")]
    public void Campaign_names_become_safe_file_names(string name, string safe) => Assert.Equal(safe, FIAMManager.SafeName(name));

    /// <summary>
    /// A fixed fallback name would make unnamed campaigns share one cached file.
    /// </summary>
    [Fact]
    public void An_unnamed_campaign_caches_under_a_random_name() => Assert.Matches("^[0-9a-f]{32}$", FIAMManager.SafeName(""));

    [Fact]
    public void An_image_message_is_stored_replacing_its_namesake_and_reuses_the_cached_media()
    {
        var requests = new List<string>();
        // The answer for a.png is red and every other one blue, so the first byte of a decoded
        // picture, 200 or 0, shows which download is on disk.
        Http.Client = new ScriptedHttpClient(r => { requests.Add(r.Url); return new HttpResponse(200, r.Url.EndsWith("a.png") ? Png(200, 0, 0) : Png(0, 0, 200)); });
        var m = Manager();
        string Image(string url, string? icon = null) => Message(("Type", "Image"), ("CustomData__CampaignName", "sale"),
            ("CustomData__ImageUrl", url), ("CustomData__Icon", icon ?? ""), ("CustomData__OkAction", "OpenURL:https://example.com/sale"));
        m.OnMessageReceived(Image("https://cdn.example.com/a.png", "ftp://cdn.example.com/i.png"));
        // Downloads finish while frames run, so the store is read only after every task has
        // completed.
        _w.Host.RunUntil(() => m.MediaDownloads.All(t => t.IsCompleted), 300, "media fetched");
        var stored = Assert.Single(m.LoadCampaigns());
        // Once cached, the campaign refers to the local file, named after the campaign and not
        // after the address it came from.
        Assert.Equal(Path.Combine(FIAMManager.MediaFolder, "sale_image.png"), stored.Metadata.ImageUrl);
        Assert.Equal("ftp://cdn.example.com/i.png", stored.Metadata.IconUrl); // only http(s) is fetched
        Assert.Equal(ServicesWorld.Now, stored.Metadata.ReceivedAtUtc);

        // The campaign name is the same but the address is new. The stored entry is replaced, yet
        // sale_image.png already exists and is reused.
        m.OnMessageReceived(Image("https://cdn.example.com/b.png"));
        _w.Host.RunUntil(() => m.MediaDownloads.All(t => t.IsCompleted), 300, "media reused");
        Assert.Single(m.LoadCampaigns());
        // the store kept the first picture; only the popup asked for the second
        Assert.Equal(200, PngDecoder.Decode(File.ReadAllBytes(stored.Metadata.ImageUrl))!.Rgba[0]);
        Assert.Equal(1, requests.Count(r => r.EndsWith("b.png")));
        Assert.DoesNotContain(requests, r => r.StartsWith("ftp:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Damage is contained at the smallest level possible: a bad duration, null metadata, a number
    /// or a mistyped button costs only its own entry. Text cut off midway, or Campaigns holding an
    /// object instead of an array, loses the old list, but the new campaign is still saved.
    /// </summary>
    [Theory]
    [InlineData("""{"Campaigns":[{"Metadata":{"CampaignName":"kept"}},{"Metadata":{"CampaignName":"bad","CampaignDurationInHours":"soon"}},{"Metadata":null},7,null]}""", "kept,new")]
    [InlineData("""{"Campaigns":[{"Metadata":{"CampaignName":"kept"}},{"OkButton":"not a button","Metadata":{"CampaignName":"bad"}}]}""", "kept,new")]
    [InlineData("""{"Campaigns":[{"Metadata":{"CampaignName":"kept"}""", "new")]
    [InlineData("""{"Campaigns":{"Metadata":{}}}""", "new")]
    public void A_damaged_stored_campaign_is_skipped_and_later_image_campaigns_are_still_stored(string stored, string after)
    {
        Http.Client = new ScriptedHttpClient(_ => new HttpResponse(200, Png(0, 0, 200)));
        var m = Manager();
        File.WriteAllText(FIAMManager.StoragePath, stored);
        m.OnMessageReceived(Message(("Type", "Image"), ("CustomData__CampaignName", "new"), ("CustomData__ImageUrl", "https://cdn.example.com/n.png")));
        _w.Host.RunUntil(() => m.MediaDownloads.All(t => t.IsCompleted), 300, "media fetched");
        Assert.Equal(after, string.Join(",", m.LoadCampaigns().Select(c => c.Metadata.CampaignName)));
        // Either wording will do, since a bad entry and an unreadable file are reported
        // differently.
        Assert.Contains(_w.Log.Entries, e => e.Level == LogLevel.Warning && (e.Message.Contains("damaged stored campaign") || e.Message.Contains("were unreadable")));
        Assert.DoesNotContain(_w.Log.Entries, e => e.Message.Contains("Failed to store the campaign"));
    }

    [Fact]
    public void Messages_waiting_before_a_handler_stay_in_the_inbox_until_one_registers_and_a_message_without_type_is_ignored()
    {
        var inbox = MessagePlugin.InboxPath;
        Directory.CreateDirectory(inbox);
        File.WriteAllText(Path.Combine(inbox, "1-early.json"), Message(("Type", "Modal"), ("Title", "early"), ("CustomData__OkAction", "Dismiss")));
        File.WriteAllText(Path.Combine(inbox, "2-banner.json"), Message(("Type", "Banner"), ("CustomData__CampaignName", "strip")));
        File.WriteAllText(Path.Combine(inbox, "3-untyped.json"), Message(("Title", "no type")));
        // Built without Manager(), because that would register a handler and the modal message
        // would no longer have to wait.
        var m = new GameObject("FIAMManager").AddComponent<FIAMManager>();
        m.Initialize();
        // Two poll periods and a margin, so the held files have been met by more than one poll and
        // are still in place.
        _w.Host.RunSeconds(Sdks.Messages.PollSeconds * 2 + 0.5);

        // nothing is delivered without a listener, and nothing is moved; the untyped one is taken and ignored
        Assert.False(FIAMPopup.UI?.IsModalActive ?? false);
        Assert.Equal(0, m.QueuedMessages);
        Assert.Equal(2, Sdks.Messages.Held);
        Assert.True(File.Exists(Path.Combine(inbox, "1-early.json")));
        Assert.True(File.Exists(Path.Combine(inbox, "2-banner.json")));
        Assert.True(File.Exists(Path.Combine(inbox, MessagePlugin.ProcessedFolder, "3-untyped.json")));
        Assert.True(_w.Log.Contains("KesmoLib::FIAMManager -> Missing message type", LogLevel.Warning));

        // the handler takes the modal one at once; the banner waits for a banner listener
        m.RegisterPopupHandler(new Handler(_handled));
        _w.Host.RunFrames(30);
        Assert.Equal("early", FIAMPopup.UI!.TitleText);
        Assert.True(File.Exists(Path.Combine(inbox, MessagePlugin.ProcessedFolder, "1-early.json")));
        Assert.True(File.Exists(Path.Combine(inbox, "2-banner.json")));
        var banners = new List<string>();
        m.RegisterBannerMessageReceivedEvent(b => banners.Add(b.CampaignName));
        // No frame runs between the registration and this check: a held banner is delivered inside
        // the call that registers its listener.
        Assert.Equal(["strip"], banners);
        Assert.Equal(0, Sdks.Messages.Held);
        Assert.Empty(Directory.GetFiles(inbox, "*.json"));
        // An array is valid JSON but not a message object. On this direct route the exception
        // reaches the caller.
        Assert.Throws<JsonException>(() => m.OnMessageReceived("[1, 2]"));
    }

    /// <summary>
    /// Exactly 200 characters pass unchanged. From 201 on, 200 are kept and three more are added to
    /// mark the cut, which makes 203.
    /// </summary>
    [Theory]
    [InlineData(200, 200)]
    [InlineData(201, 203)]
    public void Long_bodies_are_cut_at_two_hundred_characters(int length, int shown)
        => Assert.Equal(shown, FIAMPopupUI.Cut(new string('a', length)).Length);

    [Fact]
    public void A_modal_message_fades_in_while_the_level_is_paused_and_one_press_is_handled_once()
    {
        var m = Manager();
        // Scaled time stands still from here on, so the fades complete only if they run on
        // unscaled time.
        Time.TimeScale = 0f;
        m.OnMessageReceived(Message(("Type", "Modal"), ("Title", "First"), ("Body", "b"), ("CustomData__OkAction", "Dismiss")));
        m.OnMessageReceived(Message(("Type", "Modal"), ("Title", "Second"), ("Body", "b"), ("ButtonText", "Go"),
            ("CustomData__OkAction", "OpenURL:https://example.com"), ("CustomData__CloseAction", "Dismiss")));
        var ui = FIAMPopup.UI!;
        Assert.Equal("Second", ui.TitleText); // the second replaced the first at once
        Assert.True(ui.HasCloseButton);
        // No frame has run yet. Presses are accepted only after the fade-in, so a tap meant for
        // the game underneath cannot hit the popup as it appears.
        Assert.False(ui.IsInteractable);
        _w.Host.RunSeconds(0.4);
        Assert.Equal(1f, ui.Alpha);
        Assert.True(ui.IsInteractable);

        // Three presses arrive before any frame runs. The first must close the message for input
        // at once, or the second and the close button would be handled too.
        ui.ModalOk.Click();
        ui.ModalOk.Click();
        ui.ModalClose.Click();
        // The plug-in's event is recorded before the handler is called, and each appears once.
        Assert.Equal(["plugin onOk", "handler OpenURL https://example.com"], _handled);
        _w.Host.RunSeconds(0.4);
        Assert.Equal(0f, ui.Alpha);
        Assert.False(ui.IsModalActive);
        Assert.False(ui.IsInteractable); // nothing invisible is left to swallow presses
        Time.TimeScale = 1f;
    }

    [Fact]
    public void An_image_message_shows_its_cached_picture_and_hands_its_metadata_to_the_handler()
    {
        var m = Manager();
        Directory.CreateDirectory(FIAMManager.MediaFolder);
        var file = Path.Combine(FIAMManager.MediaFolder, "local_image.png");
        // A size of 16 instead of the default 8 lets the sprite's dimensions prove that this file
        // was loaded.
        File.WriteAllBytes(file, Png(10, 200, 30, 16));
        // The image address is a local path inside the media folder, so the picture comes from
        // disk without a download.
        m.OnMessageReceived(Message(("Type", "Image"), ("CustomData__CampaignName", "local"), ("CustomData__ImageUrl", file),
            ("CustomData__CloseAction", "Dismiss")));
        _w.Host.RunSeconds(0.5);
        var ui = FIAMPopup.UI!;
        Assert.Equal((16, 16), (ui.ImageSprite!.Width, ui.ImageSprite.Height));
        ui.ImageClose.Click();
        Assert.Equal(["plugin onClose", "handler Dismiss  with local"], _handled);
        _w.Host.RunSeconds(0.4);
        Assert.False(ui.IsImageActive);
    }

    [Fact]
    public void The_inbox_delivers_each_file_once_and_sets_a_malformed_one_aside()
    {
        var m = Manager();
        var inbox = MessagePlugin.InboxPath;
        File.WriteAllText(Path.Combine(inbox, "1-bad.json"), "{ not json");
        File.WriteAllText(Path.Combine(inbox, "2-good.json"), Message(("Type", "Modal"), ("Title", "From the inbox"), ("CustomData__OkAction", "Dismiss")));
        // One poll has to cover both files: the malformed one must not hold up the message behind
        // it.
        _w.Host.RunSeconds(Sdks.Messages.PollSeconds + 0.5);
        Assert.Equal("From the inbox", FIAMPopup.UI!.TitleText);
        Assert.True(File.Exists(Path.Combine(inbox, MessagePlugin.RejectedFolder, "1-bad.json")));
        Assert.True(File.Exists(Path.Combine(inbox, MessagePlugin.ProcessedFolder, "2-good.json")));
        Assert.Empty(Directory.GetFiles(inbox, "*.json"));
        // The rejected file is not counted as delivered.
        Assert.Equal(1, Sdks.Messages.Delivered);
        // Two more polls must leave the count alone, because the files were moved out of the
        // folder being polled.
        _w.Host.RunSeconds(Sdks.Messages.PollSeconds * 2);
        Assert.Equal(1, Sdks.Messages.Delivered);
        Assert.NotNull(m);
    }

    /// <summary>
    /// Creates a named pipe, which .NET's file classes offer no call for. It returns 0 on success
    /// and needs a Unix-like system.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>Puts one kind of inbox entry at the path.</summary>
    private static void Make(string kind, string path)
    {
        switch (kind)
        {
            // C# has no octal literals, so the mode is converted from text: 600 in base 8 is 6 x
            // 64 = 384, read and write for the owner only.
            case "pipe": Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8))); break;
            case "huge": using (var f = File.Create(path)) f.SetLength(3L * 1024 * 1024 * 1024); break; // sparse: no disk is used
            // The title alone fills the limit, and the JSON around it adds 27 bytes, so the file
            // is too large by a small margin.
            case "just over the cap": File.WriteAllText(path, "{\"Type\":\"Modal\",\"Title\":\"" + new string('x', (int)InboxFile.MaxBytes) + "\"}"); break;
            // The target is an ordinary small JSON file, so being a link is the only reason left
            // for a refusal.
            case "link": File.WriteAllText(path + ".target", "{}"); File.CreateSymbolicLink(path, path + ".target"); break;
            case "empty": File.WriteAllText(path, ""); break;
            // Encoding.Unicode writes a byte-order mark that the reader must honour; the plain
            // case is UTF-8 without one. Both have to give the same text, including the non-ASCII
            // letter.
            case "utf-16 with a mark": File.WriteAllText(path, "{\"Title\":\"Zoë\"}", System.Text.Encoding.Unicode); break;
            case "plain": File.WriteAllText(path, "{\"Title\":\"Zoë\"}"); break;
        }
    }

    /// <summary>
    /// A pipe or an empty file gives NotYet, which is not a refusal, and no problem text is
    /// expected for it. Refused must come with a reason.
    /// </summary>
    [Theory]
    [InlineData("pipe", InboxFile.Outcome.NotYet)]
    [InlineData("empty", InboxFile.Outcome.NotYet)]
    [InlineData("huge", InboxFile.Outcome.Refused)]
    [InlineData("just over the cap", InboxFile.Outcome.Refused)]
    [InlineData("link", InboxFile.Outcome.Refused)]
    [InlineData("utf-16 with a mark", InboxFile.Outcome.Read)]
    [InlineData("plain", InboxFile.Outcome.Read)]
    public void Only_a_plain_file_of_a_message_size_is_read_from_the_inbox(string kind, InboxFile.Outcome outcome)
    {
        var dir = Path.Combine(_w.Host.DataDirectory, "odd-inbox");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "m.json");
        Make(kind, path);
        // a read that blocked would fail here rather than hang the run
        var got = InboxFile.Outcome.NotYet;
        string text = "", problem = "";
        using var done = new ManualResetEventSlim();
        // Opening a pipe for reading normally blocks until a writer appears, so the read runs on
        // another thread. The results are assigned before the event is set, which makes them ready
        // once Wait returns true. An exception in the read would also leave the event unset and
        // fail the wait.
        _ = Task.Run(() => { got = InboxFile.TryRead(path, out text, out problem); done.Set(); });
        Assert.True(done.Wait(TimeSpan.FromSeconds(20)), kind + " was opened and blocked");
        Assert.Equal(outcome, got);
        if (outcome == InboxFile.Outcome.Read) Assert.Equal("{\"Title\":\"Zoë\"}", text);
        if (outcome == InboxFile.Outcome.Refused) Assert.NotEqual("", problem);
    }

    [Fact]
    public void A_huge_file_in_the_inbox_is_set_aside_unread_and_the_next_message_still_arrives()
    {
        Manager();
        var inbox = MessagePlugin.InboxPath;
        Make("huge", Path.Combine(inbox, "1-huge.json"));
        File.WriteAllText(Path.Combine(inbox, "2-good.json"), Message(("Type", "Modal"), ("Title", "After the huge one"), ("CustomData__OkAction", "Dismiss")));
        // A single poll must both set the 3 GiB file aside and show the message after it.
        _w.Host.RunSeconds(Sdks.Messages.PollSeconds + 0.5);
        Assert.Equal("After the huge one", FIAMPopup.UI!.TitleText);
        Assert.True(File.Exists(Path.Combine(inbox, MessagePlugin.RejectedFolder, "1-huge.json")));
        Assert.True(_w.Log.Contains("[MessagePlugin] message '1-huge.json' was not read: it is larger than 1024 KiB.", LogLevel.Warning));
    }
}
