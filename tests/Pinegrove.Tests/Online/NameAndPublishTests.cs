/*
 * Checks the two places where a player's text goes to the server: the display name in the settings
 * and the title of a level published from the editor. In both, text that breaks the rule is turned
 * down on the spot and nothing is sent. The name tests run the whole game through the shared
 * online run, while the publishing test builds its own host with the editor scene, its own server
 * and a scratch folder. Both run frames until the real requests are answered.
 */
using System.Text.Json.Nodes;
using Pinegrove.Engine;
using Pinegrove.Tests.Board;

namespace Pinegrove.Tests.Online;

/// <summary>The display name chosen in the settings and sent (or kept until the server is back).</summary>
public sealed class DisplayNameTests : OnlineGameRun
{
    private UIDisplayName NamePage => UIController.GetPage<UIDisplayName>()!;

    /// <summary>
    /// Goes the player's way through the settings, with half a second after each tap for the page
    /// to come in. The row is returned so that its caption can be checked after the name changes.
    /// </summary>
    private SettingsNameButton OpenNameRow()
    {
        Tap(Menu.SettingsButton);
        Host.RunSeconds(0.5f);
        var row = UIController.GetPage<UISettings>()!.GetButton<SettingsNameButton>()!;
        Tap(row.Button);
        Host.RunSeconds(0.5f);
        Assert.True(NamePage.IsPageDisplayed);
        return row;
    }

    /// <summary>
    /// As many backspaces as the longest allowed name empty the field whatever it held; without
    /// them the new text would be added to the old name.
    /// </summary>
    private void Retype(string name)
    {
        Type(new string('\b', PlayerName.MAX_LENGTH));
        Type(name);
        Host.PressKey(InputKey.Enter);
        Host.RunFrames(2);
    }

    [Fact]
    public void ANameTypedInTheSettingsIsKeptAndSentAndARefusedOneSaysWhy()
    {
        ToOnlineMenu();
        var row = OpenNameRow();
        Assert.Equal(PlayerName.DefaultFor(User.GetId()), NamePage.Field!.Value);
        Assert.True(NamePage.IsTyping);

        // Space and Enter are the field's while it types: the name keeps its space and only Enter keeps it.
        Retype("A!");
        // "A!" is too short, so the page stays open with the rule. The Single on the PUT requests
        // below also proves that this try was not sent.
        Assert.True(NamePage.IsPageDisplayed);
        Assert.Equal(PlayerName.RULE_MESSAGE, NamePage.Message);
        Retype("Ada 42");
        Assert.False(NamePage.IsPageDisplayed);
        // The request arriving is not enough: the unsent flag falls only once the answer has been
        // handled.
        Until(() => Server.Requests("PUT", "/players/").Any() && !OnlineRecord.NameUnsent);
        var sent = Server.Requests("PUT", "/players/" + User.GetId() + "/name").Single();
        Assert.Equal("Ada 42", JsonNode.Parse(sent.Body)!["name"]!.GetValue<string>());
        Assert.Equal("Bearer " + User.Token, sent.Authorization);
        Assert.Equal("Ada 42", OnlineRecord.DisplayName);
        Host.RunFrames(2);
        Assert.Equal(SettingsNameButton.LABEL + ": Ada 42", row.Caption!.Value);

        // Escape leaves the name as it was.
        OpenNameRow();
        Type("xyz");
        Host.PressKey(InputKey.Escape);
        Host.RunSeconds(0.5f);
        Assert.False(NamePage.IsPageDisplayed);
        Assert.Equal("Ada 42", OnlineRecord.DisplayName);
        Assert.Single(Server.Requests("PUT", "/players/"));
    }

    [Fact]
    public void ANameChosenOfflineReachesTheServerOnTheNextStart()
    {
        Server.Down = true;
        ToOnlineMenu();
        // Null means the name was accepted. It is judged by the rule alone, so a dead server does
        // not matter here.
        Assert.Null(Online.ChooseName("Grace_H"));
        Until(() => Server.Requests("PUT", "/players/").Any());
        // Outlasts the one-second request timeout, so the failed attempt is over before the flag
        // is read.
        RunReal(1.2);
        Assert.True(OnlineRecord.NameUnsent);
        // The restarted game knows the name and its unsent flag only from the save, so it must be
        // written first.
        SaveController.SaveNow();
        Server.Down = false;
        Restart();
        ToOnlineMenu();
        Until(() => !OnlineRecord.NameUnsent);
        // Last, because the server also recorded the attempt made while it was down.
        Assert.Equal("Grace_H", JsonNode.Parse(Server.Requests("PUT", "/players/").Last().Body)!["name"]!.GetValue<string>());
    }
}

/// <summary>Publishing from the editor: the title's rule, the server's refusal shown as it words it, then "Published" with the id.</summary>
public sealed class EditorPublishTests : IDisposable
{
    private readonly ScratchFolder folder = new("pinegrove-editor-publish");
    private readonly LogCapture logs = new();
    private readonly FakeGameServer server = new();
    private readonly HeadlessHost host;

    /// <summary>
    /// The world exists once the host is built, so the server's address and the short timeout are
    /// set between that and the start of the scenes.
    /// </summary>
    public EditorPublishTests()
    {
        GameScene.ResetDatabase();
        host = new HeadlessHost(1f / 50f);
        GameWorld.Current.Online.Configure(server.Base);
        GameWorld.Current.Online.RequestTimeout = TimeSpan.FromSeconds(1);
        host.Start([EditorScene.Definition(folder.Path), GameScene.Definition]);
        host.RunFrame();
    }

    /// <summary>
    /// The host goes before the server and the folder, which its scenes use.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        GameScene.ResetDatabase();
        server.Dispose();
        logs.Dispose();
        folder.Dispose();
    }

    private EditorPanel Panel => SceneManager.FindObjectOfType<EditorPanel>()!;

    private void Send(string title)
    {
        var card = Panel.PublishCard!;
        card.Field!.SetValue(title);
        host.Tap(card.PublishButton!.RectTransform.ScreenRect.Center);
        host.RunFrame();
    }

    private void Until(Func<bool> done) => Cloud.RealTimeFrames.RunUntil(host, done);

    [Fact]
    public void ARefusalShowsTheServersReasonAndAGoodLevelIsPublishedWithItsId()
    {
        var publish = SceneManager.GetActiveScene().RootObjects.SelectMany(r => r.GetComponentsInChildren<Button>(false)).Single(b => b.SceneObject.Name == "Publish Button");
        host.Tap(publish.RectTransform.ScreenRect.Center);
        host.RunFrame();
        var card = Panel.PublishCard!;
        Assert.True(card.SceneObject.ActiveInHierarchy);
        Assert.True(card.Field!.IsFocused);

        // Two letters break the title rule. The message is there after a single frame, with no
        // wait, because nothing is sent.
        Send("ab");
        Assert.Equal(OnlineService.TITLE_RULE, card.Message);
        Assert.Empty(server.Requests("POST", "/levels"));

        server.Script("/levels", new Scripted(400, "{\"error\": \"Block 2 can never leave: no gate of its colour fits it.\"}"));
        Send("Twin gates");
        Until(() => card.Message != EditorPublishCard.SENDING);
        Assert.Equal("Block 2 can never leave: no gate of its colour fits it.", card.Message);
        Assert.Equal(card.Message, Panel.MessageLine);

        // Takes the scripted refusal away, so the fake server handles the next publish itself.
        server.Unscript("/levels");
        // The title is not typed again: "Twin gates" has to survive the refusal, and Enter in the
        // focused field must publish just as the button does.
        card.Field.Focus(true);
        host.Input.QueueKey(InputKey.Enter);
        host.RunFrame();
        Until(() => card.Message != EditorPublishCard.SENDING);
        Assert.Equal(OnlineService.PUBLISHED + " as ABCDEFGHJKMN", card.Message);
        var body = JsonNode.Parse(server.Requests("POST", "/levels").Last().Body)!;
        Assert.Equal("Twin gates", body["title"]!.GetValue<string>());
        Assert.Equal(User.GetId(), body["userId"]!.GetValue<string>());
        // The code sent must be the level as it stands in the editor, in the same compressed form
        // that shared codes use.
        Assert.Equal(LevelCodec.Compress(Panel.Editor.Level), body["code"]!.GetValue<string>());
    }
}
