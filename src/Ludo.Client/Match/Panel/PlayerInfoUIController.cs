using System.Collections;
using System.Globalization;
using System.Numerics;
using Ludo.Engine.Layout;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Match.Seats;
using Ludo.Client.Rooms;
using Ludo.Engine.Elements;
using Ludo.Engine.Logging;
using Ludo.Engine.Routines;
using Ludo.Engine.Views;
using Ludo.Client.Common.Localization;

namespace Ludo.Client.Match.Panel;

/// <summary>
/// One seat's panel: name, avatar, dice with the row of rolled values, the turn countdown ring,
/// missed-turn markers, score, statistics pop-up and messages. It owns the seat's countdown and
/// finishes a lapsed turn for everybody.
/// </summary>
public sealed class PlayerInfoUIController : Element
{
    /// <summary>The roll animation's switch on the dice button.</summary>
    public const string RotateParameter = "Rotate";

    private const float CountdownPerSecond = 0.06666667f;
    private const double DetailsRetryDelay = 5;
    private const double MessageShowSeconds = 2;
    private const float RolledImageSize = 24;

    /// <summary>Shown for a figure nobody knows (a local player's record offline).</summary>
    public const string UnknownFigure = "–";

    private readonly PanelViews _views;
    private readonly List<View> availableMoves = new();
    private int _playerScore;
    private OfflinePlayerController? _offlinePlayerController;
    private bool _isStarted;
    private bool _isPaused = true;
    private float _fill = 1f;
    private Routine? _messageRoutine;

    public PlayerInfoUIController(PanelViews views) => _views = views;

    public botdetails botss = new();
    public string win = "";
    public string loss = "";
    public string total = "";

    public int PlayerScore
    {
        get => _playerScore;
        set => _playerScore = Math.Max(0, value);
    }

    public PanelViews Views => _views;
    public OfflinePlayerController? Seat => _offlinePlayerController;
    public IReadOnlyList<View> RolledValueImages => availableMoves;
    public bool IsCountdownRunning => _isStarted && !_isPaused;
    public float TimerFill => _fill;

    /// <summary>The avatar picture shown on the panel.</summary>
    public Picture? Avatar => _views.playerImage.Image?.Picture;

    private IRoomService Room => Host.GetService<IRoomService>();

    protected override void Awake()
    {
        SetFill(1f);
        _views.timerFillImage.SetActive(false);
        _views.player_information.SetActive(false);
        _views.chatEmoji.Parent?.SetActive(false);
        _views.statsButton.Button?.AddListener(ShowPlayerInfo);
        if (_views.messageBox?.Input is { } input) input.EndEdit += OnEndEditInput;
        if (_views.player_information.Button is { } close) close.AddListener(HidePlayerInfo);
    }

    /// <summary>The statistics pop-up closes on any click that is not on it or on the avatar that opened it.</summary>
    private void CloseStatisticsOnClickElsewhere(View clicked)
    {
        if (!_views.player_information.Active) return;
        if (clicked == _views.statsButton || clicked.IsDescendantOf(_views.player_information) || clicked == _views.player_information) return;
        HidePlayerInfo();
    }

    public void HidePlayerInfo() => _views.player_information.SetActive(false);

    protected override void Start()
    {
        Subscribe<Action<View>>(h => Host.Input.Clicked += h, h => Host.Input.Clicked -= h, CloseStatisticsOnClickElsewhere);
        // The name is known from the seat list: it shows at once, the statistics arrive later.
        _views.playerName.SetActive(true);
        StartRoutine(I_LoadPlayerDetails());
    }

    protected override void Update()
    {
        if (_isStarted && !_isPaused) UpdateTimer();
        ShowPictureThatArrived();
    }

    /// <summary>The seat list entry of another player, whose picture the matchmaking may still be fetching.</summary>
    private NumberOfPlayersAndIsBot? _pictureSource;

    /// <summary>Another player's own picture replaces the stand-in as soon as its download is done, so each player looks
    /// the same on every screen.</summary>
    private void ShowPictureThatArrived()
    {
        if (_pictureSource?.playerImage is not { } picture) return;
        _pictureSource = null;
        SetAvatar(picture);
    }

    // --- countdown ---

    public void StartTimer()
    {
        _views.timerFillImage.SetActive(true);
        _isStarted = true;
        _isPaused = false;
    }

    public void RestartTimer()
    {
        _isStarted = false;
        _isPaused = true;
        SetFill(1f);
        _views.timerFillImage.SetActive(false);
    }

    /// <summary>Holds the countdown until the next <see cref="StartTimer"/>.</summary>
    public void PauseTimer() => _isPaused = true;

    public void UpdateTimer()
    {
        SetFill(Math.Max(0f, _fill - (float)Host.Clock.ElapsedFrameTime * CountdownPerSecond));
        if (_fill > 0) return;

        CustomLogger.ShowLog("TIME 0", this);
        RestartTimer();
        var seat = _offlinePlayerController;
        if (seat is null) return;
        var room = Room;
        // The seat's own device acts on its lapse (for pass-and-play, every human seat is played here);
        // the master client acts for a seat that can no longer play.
        var ownsSeat = (room.NickName == seat.myPlayer || seat.IsPlayedOnThisDevice) && seat.canPlayTheGame;
        var masterForIdleSeat = room.IsMasterClient && !seat.canPlayTheGame;
        if (ownsSeat || masterForIdleSeat) SendFinishTurn();
    }

    /// <summary>Finishes the seat's lapsed turn on every client.</summary>
    public void SendFinishTurn()
    {
        var seat = _offlinePlayerController;
        var match = seat?.Match;
        if (seat is null || match is null || !match.SendTurnSwitch(seat))
            CustomLogger.ShowErrorLog("THIS SHOULD NOT BECOME ERROR MY DEAR DEVIL!!!!!!!!!!!!!", this);
    }

    /// <summary>Marks a chance lost, leaving <paramref name="i"/> remaining; the markers stay in view all match.</summary>
    public IEnumerator skip(int i)
    {
        var marker = i switch { 2 => 1, 1 => 2, 0 => 3, _ => -1 };
        if (marker < 0 || marker >= _views.skip_box.ChildCount) yield break;
        var view = _views.skip_box.GetChild(marker);
        if (view.Shape is { } shape) shape.Fill = new ColorRgba(255, 0, 0);
        if (view.Image is { } image) image.Tint = new ColorRgba(255, 0, 0);
        // A short pop draws the eye to the chance just lost.
        view.Scale = new Vector2(1.5f);
        Host.Tweens.Move(() => view.Scale, v => view.Scale = v, Vector2.One, 0.4f);
    }

    /// <summary>Shows the markers of <paramref name="lost"/> chances at once, without the pop (a rejoin).</summary>
    public void MarkChancesLost(int lost)
    {
        for (var marker = 1; marker <= lost && marker < _views.skip_box.ChildCount; marker++)
        {
            var view = _views.skip_box.GetChild(marker);
            if (view.Shape is { } shape) shape.Fill = new ColorRgba(255, 0, 0);
            if (view.Image is { } image) image.Tint = new ColorRgba(255, 0, 0);
        }
    }

    // --- dice area ---

    public void SetPlayerDice(bool value)
    {
        _views.diceUI.SetActive(value);
        if (!value)
        {
            SetDiceFace(_offlinePlayerController?.starDice);
            foreach (var image in availableMoves) image.Destroy();
            availableMoves.Clear();
        }
        if (value) _views.myTurnArrowIndicator?.EnableMovement();
        else _views.myTurnArrowIndicator?.DisableMovement();
    }

    public void SetBtnInteractable(bool value)
    {
        if (_views.diceBtn.Button is { } button) button.Interactable = value;
    }

    public ButtonBehaviour GetDice() => _views.diceBtn.Button ??= new ButtonBehaviour();

    public void EnableAnimation() => _views.diceBtn.AnimationState = RotateParameter;

    public void OnValueReceived(int value)
    {
        _views.diceBtn.AnimationState = null;
        SetDiceFace(Face(value));
        AddNewDiceImageMove(value);
    }

    public void AddNewDiceImageMove(int value)
    {
        // The row's layout stands them from the left in roll order.
        var image = _views.diceMovesParentTransform.AddChild(new View($"Rolled{availableMoves.Count}")
        {
            Image = new ImageContent { Picture = Face(value), PreserveAspect = true },
        }.Sized(SizeRule.Fixed(RolledImageSize), SizeRule.Fixed(RolledImageSize)));
        availableMoves.Add(image);
    }

    public void RemoveDiceImageBasedOnPressedValue(int value)
    {
        var face = Face(value);
        var found = availableMoves.FirstOrDefault(v => face is not null && v.Image?.Picture?.Key == face.Key);
        if (found is null) return;
        availableMoves.Remove(found);
        found.Destroy();
    }

    public void SetAvailableMoves(string moves)
    {
        if (_views.movesText?.Text is { } text) text.Value = moves;
    }

    // --- identity and score ---

    public void SetPlayerInfo(OfflinePlayerController offlinePlayerController)
    {
        _offlinePlayerController = offlinePlayerController;
        if (offlinePlayerController._userId == Room.UserId)
        {
            SetAvatar(GameManager.Instance.MyProfileImage ?? Picture.Named(PictureNames.Avatar(0)));
        }
        else if (TempGameManager.instance?.playersInfo.FirstOrDefault(p => p.userId == offlinePlayerController._userId) is { } entry)
        {
            SetAvatar(entry.playerImage ?? Picture.Named(PictureNames.Avatar(entry.profilePicIndex)));
            if (entry.playerImage is null && !entry.isBot) _pictureSource = entry;
        }
        if (offlinePlayerController.isBot) NameBot(offlinePlayerController);
        SetName(offlinePlayerController.myPlayer);
        SetDiceFace(offlinePlayerController.starDice);
        UpdateScoreInfo();
    }

    public Picture? GetUserAvatar() => Avatar;

    /// <summary>While the room waits for this seat's player to come back, the name line says so.</summary>
    public void ShowReconnecting(bool away)
    {
        if (away == IsReconnecting || _offlinePlayerController is null) return;
        IsReconnecting = away;
        if (away) ClientText.Set(_views.playerName, TextKey.Key("match.reconnecting"));
        else SetName(_offlinePlayerController.myPlayer);
    }

    public bool IsReconnecting { get; private set; }

    /// <summary>Gives a bot seat its name and picture: those of the room's published seat list, or else drawn from the match
    /// setup's seat list, which is how the master drew them for that list, so that every client agrees.</summary>
    private void NameBot(OfflinePlayerController seat)
    {
        if (SeatListing.PublishedBot(Room.RoomProperties, seat._userId) is { } published &&
            published.Picture >= 0 && published.Picture < botss.profilepic.Count && published.Name.Length > 0)
        {
            seat.myPlayer = published.Name;
            SetAvatar(botss.profilepic[published.Picture]);
            return;
        }
        var setup = TempGameManager.instance?.playersInfo;
        var index = setup?.FindIndex(p => p.userId == seat._userId) ?? -1;
        if (setup is null || index < 0) return;
        var (name, picture) = BotIdentity.Pick(
            setup.Select(p => p.userId).ToList(), setup.Select(p => p.isBot).ToList(), index, botss.name.Count, botss.profilepic.Count);
        seat.myPlayer = botss.name[name];
        SetAvatar(botss.profilepic[picture]);
    }

    public void UpdatePlayerScore(int scoreToAdd)
    {
        PlayerScore = _playerScore + scoreToAdd;
        UpdateScoreInfo();
    }

    public void MutiplyPlayerScore()
    {
        PlayerScore = _playerScore + 56;
        UpdateScoreInfo();
    }

    public void UpdateScoreInfo()
    {
        if (_views.scoreInfo?.Text is { } text) text.Value = _playerScore.ToString(CultureInfo.InvariantCulture);
    }

    public void ResetPlayerScoreIfThePlayerLeftTheGame() => _playerScore = 0;

    public void DisableAll()
    {
        _views.Root.SetActive(false);
        // The arrow stands outside the card: an empty seat shows neither.
        _views.myTurnArrowIndicator?.DisableMovement();
        _playerScore = 0;
    }

    public void ShowPlayerInfo()
    {
        var seat = _offlinePlayerController;
        var content = _views.player_information.ChildCount > 0 ? _views.player_information.GetChild(0) : null;
        if (content is null) return;
        var random = seat?.Random;
        string t, w, l;
        if (seat is { isBot: true } && random is not null)
        {
            t = random.Range(2, 200).ToString(CultureInfo.InvariantCulture);
            w = random.Range(2, 200).ToString(CultureInfo.InvariantCulture);
            l = random.Range(2, 200).ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            (t, w, l) = (Known(total), Known(win), Known(loss));
        }
        SetChildText(content, 0, t);
        SetChildText(content, 3, w);
        SetChildText(content, 6, l);
        _views.player_information.SetActive(true);
    }

    // --- messages ---

    /// <summary>The message box's end-of-edit handler: sends the text to the other players.</summary>
    public void OnEndEditInput(string text)
    {
        if (string.IsNullOrEmpty(text) || _offlinePlayerController is null) return;
        Room.RaiseEvent((int)MessageEvents.TextMessage, new EventData().Set("MESSAGE", text).Set("PLAYERID", _offlinePlayerController.myPlayer));
        if (_views.messageBox?.Input is { } input) input.Text = "";
        ShowReceivedMessage(text);
    }

    /// <summary>Shows a received message, or its emoji picture, on this panel for two seconds.</summary>
    public void ShowReceivedMessage(string message)
    {
        if (!IsActiveAndEnabled) return;
        _messageRoutine?.Stop();
        _messageRoutine = StartRoutine(I_ShowReceivedMessage(message));
    }

    public IEnumerator I_ShowReceivedMessage(string message)
    {
        var name = message.Trim();
        var isEmoji = PictureNames.EmojiNames.Contains(name);
        if (_views.chatEmoji.Image is { } image) image.Picture = isEmoji ? Picture.Named(PictureNames.Emoji(name)) : null;
        _views.chatEmoji.SetActive(isEmoji);
        if (_views.chatText.Text is { } text) text.Value = isEmoji ? "" : name;
        _views.chatText.SetActive(!isEmoji);
        var bubble = _views.chatEmoji.Parent;
        bubble?.SetActive(true);
        yield return new WaitForSeconds(MessageShowSeconds);
        bubble?.SetActive(false);
    }

    // --- player details ---

    private IEnumerator I_LoadPlayerDetails()
    {
        while (true)
        {
            yield return new WaitForSeconds(DetailsRetryDelay);
            var seat = _offlinePlayerController;
            if (seat is null) break;
            if (seat.isBot) break;
            // An offline match involves no backend: the seats are people on this device.
            if (TempGameManager.instance?.selectedGameMode == SelectedGameMode.Offline || Host.FindService<IBackendTransport>() is null)
                break;
            var request = BackendRequest.Post(BackendPaths.PlayerDetails).Field("player_id", seat._userId);
            yield return request.Send(this);
            var response = request.Response;
            if (!response.Failed && response.Json?["players"] is System.Text.Json.Nodes.JsonObject players)
            {
                win = players.Text("no_of_total_win") ?? "";
                loss = players.Text("no_of_loose") ?? "";
                total = (ParseInt(win) + ParseInt(loss)).ToString(CultureInfo.InvariantCulture);
                break;
            }
            CustomLogger.ShowErrorLog(response.Failed ? response.Error : "player details: no players in the answer", this);
        }
        _views.playerName.SetActive(true);
    }

    private static string Known(string figure) => string.IsNullOrEmpty(figure) ? UnknownFigure : figure;

    private static int ParseInt(string text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    // --- helpers ---

    private Picture? Face(int value) =>
        _offlinePlayerController is { } seat && value is >= 1 and <= 6 && seat.diceSprites.Count >= value ? seat.diceSprites[value - 1] : null;

    private void SetDiceFace(Picture? face)
    {
        _views.diceBtn.Image ??= new ImageContent { PreserveAspect = true };
        _views.diceBtn.Image.Picture = face;
    }

    private void SetAvatar(Picture picture)
    {
        _views.playerImage.Image ??= new ImageContent();
        _views.playerImage.Image.Picture = picture;
    }

    private void SetName(string name) => PlayerNameText.Show(_views.playerName, name);

    private static void SetChildText(View parent, int index, string value)
    {
        if (index < parent.ChildCount && parent.GetChild(index).Text is { } text) text.Value = value;
    }

    private void SetFill(float value)
    {
        _fill = value;
        if (_views.timerFillImage.Shape is { } ring) ring.Sweep = value;
        if (_views.timerFillImage.Image is { } image) image.FillAmount = value;
    }
}

