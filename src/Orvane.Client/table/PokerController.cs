using System.Collections;
using System.Globalization;
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Audio;
using Orvane.Engine.Routines;
using Orvane.Engine.Templates;
using Orvane.Engine.Widgets;
using Orvane.Event;
using Orvane.Lobby;
using Orvane.Net;

namespace Orvane.Module.Poker13;

/// <summary>The game table: turns the room's events into changes of the four seat views, the played bundles,
/// the turn countdown and the result panel, and the player's presses into requests of the game client.
/// Main thread only; reads of the room's seats, players and hands hold the room's mutex.</summary>
public class PokerController : Dialog
{
    /// <summary>The screen loaded when the player leaves the table.</summary>
    public const string LoginScreen = "Login";

    private const double DealStepSeconds = 0.1;

    public PokerPlayer[] playerSeats = [];
    public Template? cardTemplate;
    public Node? gameBoard;
    public Node? timer;
    public Node? cardBundle;
    public KA2View? KA2View;
    public OldCardView? OldCardView;
    public Node? resultView;
    public PokerRoom? ccRoom;
    public Node? popup_box;
    public int register_turn = -1;
    public Label? betting;
    public Label? score;
    public AudioSource? audioSource;
    public AudioSource? dealingAudio;
    public Node? out_reserved;
    public Node? move_reserved;
    public Node? out_button;
    public Node? move_button;

    /// <summary>The play and pass controls: dimmed while the turn is someone else's, so that the player sees why a
    /// press does nothing.</summary>
    public Button? play_button;
    public Button? pass_button;
    public Label? roomInfo;

    /// <summary>Names the play to beat ("seat name: server's description of the bundle") in the middle of the
    /// table; empty when the table is free.</summary>
    public Label? lastPlay;

    private PokerPlayer? latestView;

    /// <summary>The trick state, the turn prompt, Play only for legal plays, hints and refusals.</summary>
    public PlayAssistant? assistant;

    /// <summary>The emote bubbles over the seats.</summary>
    public EmoteBubbles? emotes;

    /// <summary>The name of the last game's winner, to tell whether the next game opens with the three of clubs.</summary>
    private string? _lastWinner;
    public Dialog? pnlResult;

    /// <summary>The results board in the result panel: every seat's outcome and the countdown to the next game.</summary>
    public ResultBoard? resultBoard;
    private Dictionary<string, GameEventFunc> m_hashGameEvents = new(StringComparer.Ordinal);
    private Routine? _dealing;

    public static PokerController? Instance { get; set; }

    /// <summary>The deal made for the last card-dealing event.</summary>
    public DealingData? LastDeal { get; private set; }

    public override void AddEventListeners()
    {
        TableLog.Info("Poker Controller AddEventListeners");
        PokerEventManager.addGameEventHandler(m_hashGameEvents);
    }

    public override void RemoveEventListeners() => PokerEventManager.removeGameEventHandler(m_hashGameEvents);

    // ---- seats ----

    public void onRoomUpdateSeatData(int seatno)
    {
        PokerRoom? room = ccRoom;
        PokerSeat? data = room?.getSeatData(seatno);
        if (ViewOf(seatno) is { } view)
        {
            if (data is not null)
                view.setPlayerData(data);
            else
                view.clearPlayerData();
            TableNodes.Show(view.Node, data is not null);
        }
        WaitRoomDialog.Instance?.onRoomWaitSeatData(seatno, data);
        if (room is not null && data is not null && seatno == MySeat)
            ShowReservations(data);
    }

    public void onRoomUpdateSeatData(GameEvent evt)
    {
        int seatno = ReadInt(evt, "seatno");
        onRoomUpdateSeatData(seatno);
        if (!_return.IsWatching)
            return;
        switch (_return.Take(seatno, MySeat, ccRoom?.getSeatData(seatno)))
        {
            case ReturnVerdict.SeatedAfresh:
                ShowSeatedAfresh();
                break;
            case ReturnVerdict.SeatedBack:
                _backInKeptSeat = true;
                break;
        }
    }

    public void onEnterReadyState(GameEvent evt)
    {
        TableLog.Info("게임준비상태");
        ShowRoomInfo();
        if (ccRoom is not { } room)
            return;
        room.seatOnTable();
        onRoomUpdateSeatData(MySeat);
        RefreshSeats();
        PokerClient.Instance.doGameReady();
    }

    public void onEnterWaitingState(GameEvent evt)
    {
        TableLog.Info("대기상태");
        RefreshSeats();
        foreach (PokerPlayer view in playerSeats)
            view.clearGameData();
        EndTurn();
    }

    public void onEnterDealingState(GameEvent evt)
    {
        _return.Stop();
        _backInKeptSeat = false;
        _resultSeen = false;
        WaitRoomDialog.Instance?.Close();
        if (pnlResult is { } result && result.Node.ActiveSelf)
            result.Close();
        foreach (PokerPlayer view in playerSeats)
            SetStatus(view, string.Empty);
        KA2View?.clearData();
        OldCardView?.init();
        ShowLatest(null, string.Empty);
        assistant?.NewGame(OpensWithThreeOfClubs());
        ShowRoomInfo();
        TableLog.Info("게임이 시작되었습니다. 카드를 딜링합니다.");
    }

    // ---- cards ----

    public void onRoomCardDealing(GameEvent evt)
    {
        byte[] bytes = ReadBytes(evt, "cards");
        int[] cards = bytes.Select(b => (int)b).ToArray();
        int players;
        lock (RoomLock)
            players = ccRoom?.players.Count ?? 0;
        LastDeal = new DealingData { cards = cards, targetCardIndex = new int[players] };
        StopDealing();
        _dealing = StartRoutine(DealingRoutine(cards));
    }

    public void onRoomUpdateCards(GameEvent evt)
    {
        var hands = new List<(int Seat, int[] Cards)>();
        lock (RoomLock)
        {
            foreach (PokerSeat player in ccRoom?.players ?? [])
            {
                // The own hand keeps the order the player chose, whatever order the server sent.
                if (OwnView is { } own && player.seatno == MySeat && ccRoom?.iMySeatNo >= 0)
                    player.hand?.SortCard(own.SortOrder);
                hands.Add((player.seatno, player.hand?.cards.Select(c => c.value).ToArray() ?? []));
            }
        }
        // The server's hands replace whatever the deal has still to place.
        StopDealing();
        foreach ((int seat, int[] cards) in hands)
        {
            if (ViewOf(seat) is not { } view)
                continue;
            bool own = view == OwnView;
            // The own cards that stay glide from where they were to their new places.
            Dictionary<int, Vector2> drawn = own ? view.DrawnCards() : [];
            // Only the hand: the bundle just played and the turn highlight stay up.
            view.ClearHand();
            for (int k = 0; k < cards.Length; k++)
            {
                Node node = MakeCard(cards[k], opened: null);
                if (gameBoard is not null)
                    node.SetParent(gameBoard);
                view.setCardNode(node, k);
                if (node.IsDestroyed)
                    continue;
                view.count++;
                if (own && node.GetComponent<Card>() is { } card)
                {
                    card.isOpened = true;
                    card.updateSprite();
                    card.setupTouchEvent();
                }
            }
            if (own)
                view.Reflow(drawn);
        }
        RefreshSeats();
        HandsRebuilt?.Invoke();
    }

    /// <summary>Raised after every hand was rebuilt from the server's hand update.</summary>
    public event Action? HandsRebuilt;

    public void onRoomRegisterCards(GameEvent evt)
    {
        byte[] cards = ReadBytes(evt, "cards");
        string text = evt.DataArr.TryGetValue("bundleString", out EventValue t) && t.Kind == EventValueKind.String ? t.AsString() : string.Empty;
        int seat = ReadInt(evt, "seatno");
        if (ViewOf(seat) is { } view)
        {
            // Where the cards come from: the own cards where they were drawn in the hand, the others' from their hand.
            List<(Vector2 At, float Width)> from = [.. cards.Select(v => view.PlayedFrom(v))];
            view.cardBundle?.regiserBundle(cards, text);
            view.cardBundle?.GlideIn(from, PlayGlideSeconds);
            SetStatus(view, string.Empty);
            ShowLatest(view, text);
            // The own play went through: nothing stays raised for the next turn.
            if (view == OwnView && MySeat >= 0)
                view.putSelectedCards();
        }
        assistant?.Played(seat, cards, text);
        KA2View?.checkCards(cards);
        OldCardView?.registerRec(cards);
        AudioManager.Instance?.PlayClip("play");
    }

    public void onRoomPassCards(GameEvent evt)
    {
        int seat = ReadInt(evt, "seatno");
        if (ViewOf(seat) is { } view)
        {
            view.cardBundle?.clearBundle();
            SetStatus(view, "PASS");
        }
        assistant?.Passed(seat);
        AudioManager.Instance?.PlayClip("pass");
    }

    public void onRoomRegisterTurn(GameEvent evt)
    {
        TableLog.Info("on Room register turn");
        // A turn queued before the connection went is over; the server sends the turn again on the way back.
        if (ConnectionLost)
            return;
        TurnsShown++;
        TableNodes.Show(ViewOf(register_turn)?.highlight?.Node, false);
        register_turn = ReadInt(evt, "seat");
        // The turn came back to the seat whose play is the latest: everyone else passed and the table is free.
        if (latestView is not null && ViewOf(register_turn) == latestView)
            ShowLatest(null, string.Empty);
        if (assistant?.TurnTo(register_turn) == true)
            ClearTrick();
        float timeout = TurnSecondsLeft(evt);
        PokerPlayer? view = ViewOf(register_turn);
        if (view?.highlight is { } highlight)
        {
            TableNodes.Show(highlight.Node, true);
            if (timeout > 0f && highlight.Node.GetComponent<TimerHighLight>() is { } drain)
                drain.SetTimer(timeout);
        }
        ShowTurnControls();
        int index = ViewIndexOf(register_turn);
        if (timeout > 0f && index >= 0 && index < playerSeats.Length)
            startTimer(index, timeout);
        else
            hideTimer();
    }

    public void onRoomEmotionSound(GameEvent evt)
    {
        int number = evt.DataArr.TryGetValue("number", out EventValue n) ? ReadNumber(n) : 0;
        int avatar = evt.DataArr.TryGetValue("avatar", out EventValue a) ? ReadNumber(a) : -1;
        AudioManager.Instance?.PlayClip("emotion_" + number.ToString(CultureInfo.InvariantCulture));
        ShowEmote(avatar, number);
    }

    // ---- result and leaving ----

    public void onRoomGameResult(GameEvent evt)
    {
        _resultSeen = true;
        foreach (PokerPlayer view in playerSeats)
        {
            view.clearGameData();
            SetStatus(view, string.Empty);
        }
        EndTurn();
        // The seats show the money and scores the result brought.
        RefreshSeats();
        PokerSeat? mine = null;
        bool anyWinner = false;
        lock (RoomLock)
        {
            if (ccRoom is { } room)
            {
                // The players of the game that ended hold its results, even if a seat was refilled since.
                foreach (PokerSeat player in room.players)
                {
                    anyWinner |= player.isWinner == 1;
                    if (player.seatno == room.iMySeatNo)
                        mine = player;
                }
            }
        }
        _lastWinner = WinnerName();
        if (!anyWinner || mine is null)
            return;
        string name;
        int isWinner, winmoney, seatScore;
        lock (RoomLock)
            (name, isWinner, winmoney, seatScore) = (mine.name, mine.isWinner, mine.winmoney, mine.score);
        ShowGameResult(name, isWinner, winmoney, seatScore);
        resultBoard?.Show(ResultRows());
    }

    public void onRoomExit(GameEvent evt)
    {
        if (PokerClient.Instance.IsConnected)
            PokerClient.Instance.doRoomOut();
        LoadLogin();
    }

    /// <summary>Said while the server moves the player to another room of the channel.</summary>
    public const string MovingText = "Moving to another table…";

    /// <summary>How long the table waits for the new room before it gives up and offers the channels.</summary>
    public const float MoveWaitSeconds = 10f;

    private Routine? _moveWait;

    /// <summary>The own seat was moved away: the server seats the player in another room of the same channel
    /// (a new room entry and its players follow on the same connection), so the table waits for it. When no new
    /// room comes, the connection ends and the player goes back to pick a channel.</summary>
    public void onRoomMove(GameEvent evt)
    {
        MessageBox.Instance?.ShowMessage(MovingText);
        foreach (PokerPlayer view in playerSeats)
            view.clearGameData();
        EndTurn();
        RefreshSeats();
        StopRoutine(_moveWait);
        _moveWait = StartRoutine(WaitForNewRoom());
    }

    /// <summary>The server seated the player in the new room: the table shows it and declares itself ready,
    /// as on entering. True when a move was waiting for it.</summary>
    public bool OnMovedRoomEntered()
    {
        if (_moveWait is null || ccRoom is null)
            return false;
        StopRoutine(_moveWait);
        _moveWait = null;
        TakeNewSeat();
        return true;
    }

    /// <summary>Seated in a room as on entering it: no reservation shown, the own seat from the profile, and the
    /// player declares itself ready (the server deals nobody who is not).</summary>
    private void TakeNewSeat()
    {
        if (ccRoom is not { } room)
            return;
        _reservationsSeen = default;
        TableNodes.Show(move_button, true);
        TableNodes.Show(move_reserved, false);
        TableNodes.Show(out_button, true);
        TableNodes.Show(out_reserved, false);
        ShowRoomInfo();
        room.seatOnTable();
        RefreshSeats();
        PokerClient.Instance.doGameReady();
    }

    private IEnumerator WaitForNewRoom()
    {
        yield return new WaitSeconds(MoveWaitSeconds);
        _moveWait = null;
        Global.Instance.HandOver.AskForChannelList();
        ccRoom?.close();
        LoadLogin();
    }

    public void onRoomGameError(GameEvent evt)
    {
        string msg = evt.DataArr.TryGetValue("msg", out EventValue m) && m.Kind == EventValueKind.String ? m.AsString() : string.Empty;
        MessageBox.Instance?.ShowMessage(msg);
        PokerClient.Instance.Close();
        LoadLogin();
    }

    // ---- timer and sounds ----

    public void startTimer(int seatno, float time)
    {
        if (seatno < 0 || seatno >= playerSeats.Length || timer?.GetComponent<Timer>() is not { } countdown)
            return;
        countdown.startTimer(playerSeats[seatno].getTimerPosition(), time);
    }

    public void hideTimer() => timer?.GetComponent<Timer>()?.stopTimer();

    public void playEmotionSound(int number)
    {
        int avatar;
        lock (RoomLock)
        {
            if (ccRoom is not { } room || room.iMySeatNo is < 0 or >= PokerRoom.SeatCount || room.ccSeats[room.iMySeatNo] is not { } mine)
                return;
            avatar = mine.avatar;
        }
        // One a second from the own seat; the server does not echo it, so the own bubble shows here.
        if (emotes is not null && !emotes.TryTakeOwnTurn())
            return;
        PokerClient.Instance.doPlayEmotionSound(unchecked((byte)(avatar % 9 + 1)), unchecked((byte)number));
        emotes?.Show(0, number);
    }

    /// <summary>An emote names its sender only by the folded avatar number it was sent with: the bubble shows over
    /// every other seat whose avatar folds to it, or in the middle when none does.</summary>
    private void ShowEmote(int avatar, int number)
    {
        if (emotes is null)
            return;
        var senders = new List<int>();
        lock (RoomLock)
        {
            if (ccRoom is { } room)
            {
                for (int s = 0; s < PokerRoom.SeatCount; s++)
                {
                    if (s != room.iMySeatNo && room.ccSeats[s] is { } seat && seat.avatar % 9 + 1 == avatar)
                        senders.Add(s);
                }
            }
        }
        if (senders.Count == 0)
            emotes.ShowCentre(number);
        foreach (int seat in senders)
            emotes.Show(ViewIndexOf(seat), number);
    }

    public void playCardBundleSound(int avatar, int src)
    {
    }

    // ---- dealing ----

    public IEnumerator DealingRoutine(int[] cards)
    {
        yield return null;
        int count;
        lock (RoomLock)
            count = ccRoom?.players.Count ?? 0;
        if (count == 0)
            yield break;
        Dictionary<int, int> ownSlots = OwnSlotsInSortOrder(cards, count);
        // Card i leaves at i steps from the start, whatever the frame rate: waiting a step after each card
        // would round every step up to a whole frame and end the deal after the server's first turn.
        double start = Engine.Clock.UnscaledTime;
        int p = 0;
        for (int i = 0; i < cards.Length; i++, p++)
        {
            while (Engine.Clock.UnscaledTime - start < (i * DealStepSeconds) - 1e-6)
                yield return null;
            if (p == count)
                p = 0;
            int view = PlayerView(p);
            if (view >= 0)
                startDealingAction(view, view == 0 && ownSlots.TryGetValue(i, out int slot) ? slot : i / count, cards[i], true);
        }
        while (Engine.Clock.UnscaledTime - start < (cards.Length * DealStepSeconds) - 1e-6)
            yield return null;
        // The card counts once the deal is complete, not card by card.
        RefreshSeats();
    }

    /// <summary>Where each own card of the deal goes so that the hand lands sorted in the player's order:
    /// deal position to hand slot. Empty when the own seat deals no cards.</summary>
    private Dictionary<int, int> OwnSlotsInSortOrder(int[] cards, int count)
    {
        var slots = new Dictionary<int, int>();
        int own = -1;
        for (int p = 0; p < count && own < 0; p++)
        {
            if (PlayerView(p) == 0 && MySeat >= 0)
                own = p;
        }
        if (own < 0 || OwnView is not { } view)
            return slots;
        var mine = new List<(int Position, PokerCard Card)>();
        for (int i = own; i < cards.Length; i += count)
        {
            var card = new PokerCard();
            card.setValue(cards[i]);
            mine.Add((i, card));
        }
        IComparer<PokerCard> order = view.SortOrder == 0 ? new MyComparer() : new MyComparer2();
        var sorted = mine.OrderBy(m => m.Card, order).ToList();
        for (int k = 0; k < sorted.Count; k++)
            slots[sorted[k].Position] = k;
        return slots;
    }

    public void onDealingCards(int player, int index, DealingData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        int players;
        lock (RoomLock)
            players = ccRoom?.players.Count ?? 0;
        if (players > 0)
        {
            while (index < data.cards.Length)
            {
                int view = PlayerView(player);
                int slot = player < data.targetCardIndex.Length ? data.targetCardIndex[player]++ : 0;
                if (view >= 0)
                    startDealingAction(view, slot, data.cards[index], true);
                index++;
                player = player + 1 < players ? player + 1 : 0;
            }
        }
        PokerClient.Instance.doRegisterReady();
        RefreshSeats();
    }

    public void startDealingAction(int seatno, int index, int card, bool opened) =>
        onDealEnd(MakeCard(card, opened), seatno, index);

    /// <summary>How long a played card takes from its seat to the table, in seconds.</summary>
    public const float PlayGlideSeconds = 0.25f;

    /// <summary>How long a dealt card takes from the middle of the table to its hand, in seconds.</summary>
    public const float DealFlySeconds = 0.3f;

    /// <summary>How wide a dealt card is drawn where it leaves the middle of the table, in design pixels.</summary>
    public const float DealDeckWidth = 40f;

    /// <summary>Where dealt cards fly from: the middle of the table.</summary>
    public Node? dealOrigin;

    public void onDealEnd(Node target, int seatno, int index)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (seatno < 0 || seatno >= playerSeats.Length)
        {
            target.Destroy();
            return;
        }
        PokerPlayer view = playerSeats[seatno];
        view.setCardNode(target, index);
        if (target.IsDestroyed)
            return;
        view.count++;
        if (seatno == 0)
            AudioManager.Instance?.PlayClip("deal");
        if (target.GetComponent<Card>() is { } c)
        {
            if (MySeat >= 0 && seatno == 0)
                c.setupTouchEvent();
            else
                c.releaseTouchEvent();
            // The card is in its slot already (a click finds it there); only its picture flies in from the middle.
            if (dealOrigin is { } origin && target.WorldRect.Width > 0f)
                c.GlideFrom(origin.WorldMatrix.Translation, DealDeckWidth / target.WorldRect.Width, DealFlySeconds);
        }
    }

    // ---- buttons ----

    public void onClickRegisterButton()
    {
        if (!IsOwnTurn || OwnView is not { } own)
            return;
        byte[] selected = own.getSelectedCards();
        if (selected.Length > 0)
        {
            PokerClient.Instance.doRegisterCards(selected);
        }
        else
        {
            MessageBox.Instance?.ShowMessage(NothingSelected);
        }
    }

    /// <summary>Said when play is pressed on the own turn with no card raised.</summary>
    public const string NothingSelected = "Click the cards you want to play first, or pass";

    /// <summary>The server refused the own play: the reason is told at once from its result code.</summary>
    public void onRoomPlayRefused(GameEvent evt)
    {
        RefusalsShown++;
        int result = evt.DataArr.TryGetValue("result", out EventValue r) ? ReadNumber(r) : 3;
        assistant?.Refused(result, ReadBytes(evt, "cards"));
    }

    /// <summary>Raises the next legal play (the Hint control and its key).</summary>
    public void onClickHintButton() => assistant?.Hint();

    public void onClickResetButton() => OwnView?.putSelectedCards();

    public void onClickSortButton() => OwnView?.sortHandCards();

    public void onClickPassButton()
    {
        if (!IsOwnTurn)
            return;
        // The server does not let a lead pass; it only repeats the turn, so say why now.
        if (assistant is { Trick.ToBeat: null, Trick.ToBeatText.Length: 0 })
            MessageBox.Instance?.ShowMessage(PlayAdvice.CannotPass(assistant.Trick));
        PokerClient.Instance.doPassCard();
    }

    public void onClickMoveroom()
    {
        if (ConnectionLost)
            return;
        PokerClient.Instance.doRoomMove();
        TableNodes.Show(move_button, false);
        TableNodes.Show(move_reserved, true);
    }

    public void onClickMoveRoomReserved()
    {
        if (ConnectionLost)
            return;
        PokerClient.Instance.doRoomMove();
        TableNodes.Show(move_reserved, false);
        TableNodes.Show(move_button, true);
    }

    public void onClickOut()
    {
        if (ConnectionLost)
            return;
        PokerPlayer? own = OwnView;
        if (!IsOwnTurn || own is null || own.count <= 0)
        {
            PokerClient.Instance.doRoomOut();
            return;
        }
        int held;
        lock (RoomLock)
            held = own.ccSeat?.hand?.cards.Count ?? 0;
        TableLog.Info("onClickOut " + ViewIndexOf(register_turn) + ":" + held + ":" + own.count);
        onClickPassButton();
    }

    public void onClickOutReserved()
    {
        if (ConnectionLost)
            return;
        PokerClient.Instance.doRoomOut();
        TableNodes.Show(out_button, true);
        TableNodes.Show(out_reserved, false);
    }

    /// <summary>Closes the result panel (its OK control).</summary>
    public void onClickResultOk() => pnlResult?.Close();

    /// <summary>The own turn: a turn event named a seat whose view is the own one.</summary>
    public bool IsOwnTurn => register_turn >= 0 && ViewIndexOf(register_turn) == 0;

    /// <summary>Turns the table has shown, a turn handed back to the same seat included: the server's answer to a
    /// pass it does not take is the same turn again.</summary>
    public int TurnsShown { get; private set; }

    /// <summary>Plays of the own seat the server refused.</summary>
    public int RefusalsShown { get; private set; }

    // ---- connection loss ----

    /// <summary>Whether the game connection is lost and being got back: the turn and its countdown are stopped
    /// and every control that sends a request is disabled, while the hands and the played cards stay on show.</summary>
    public bool ConnectionLost { get; private set; }

    /// <summary>Stops the turn and disables the sending controls until <see cref="ShowConnectionBack"/>.</summary>
    public void ShowConnectionLost()
    {
        ConnectionLost = true;
        _return.Stop();
        TableNodes.Show(ViewOf(register_turn)?.highlight?.Node, false);
        register_turn = -1;
        hideTimer();
        ShowTurnControls();
        EnableSeatControls(false);
    }

    /// <summary>The server seated the player again and re-sends the table: the plays, passes and turn it sends
    /// replace what was shown of the trick before the drop.</summary>
    public void ShowConnectionBack()
    {
        ConnectionLost = false;
        _backInKeptSeat = false;
        _return.Begin();
        foreach (PokerPlayer view in playerSeats)
        {
            view.cardBundle?.clearBundle();
            SetStatus(view, string.Empty);
        }
        ShowLatest(null, string.Empty);
        assistant?.EndGame();
        ShowTurnControls();
        EnableSeatControls(true);
    }

    /// <summary>Said when the player comes back to a room where its game no longer runs.</summary>
    public const string GameEndedWhileAway = "The game ended while you were away";

    // The seat records after a rejoin's entry tell a kept seat from a fresh one.
    private readonly ReturnWatch _return = new();

    // Seated back in the kept seat, and no game dealt since.
    private bool _backInKeptSeat;

    // The last game's result reached the table (it is over on screen already).
    private bool _resultSeen;

    /// <summary>The answer to the client's own room request came after everything the server re-sent for the kept
    /// seat. When no game came with it, the game ended during the drop and the seat waits for the next one: the
    /// old game leaves the table, which shows the waiting room until the next deal. True when that was so.</summary>
    public bool ShowBackBetweenGames()
    {
        if (!_backInKeptSeat || ConnectionLost)
            return false;
        _backInKeptSeat = false;
        // The drop came after the result: the table shows the game's end already.
        if (_resultSeen)
            return false;
        List<(int Seat, ResultRow Row)>? missed = null;
        int mySeat = -1, myScore = 0;
        lock (RoomLock)
        {
            if (ccRoom is { } room)
            {
                missed = MissedResult.Read(room.players, room.ccSeats);
                mySeat = room.iMySeatNo;
                myScore = room.getSeatData(mySeat)?.score ?? 0;
            }
        }
        ClearOldGame();
        if (missed?.Find(m => m.Seat == mySeat).Row is { } mine)
        {
            TableLog.Info("back in the kept seat after the game ended; its result from the seat records");
            ShowMissedResult(missed, mine, myScore);
        }
        else
        {
            TableLog.Info("back in the kept seat between games");
            MessageBox.Instance?.ShowMessage(GameEndedWhileAway);
            WaitRoomDialog.Instance?.Open();
        }
        RefreshSeats();
        return true;
    }

    /// <summary>The game that ended during the drop, as the seat records of the return tell it, on the results board
    /// until the next deal; how long the pause still lasts is not known.</summary>
    private void ShowMissedResult(List<(int Seat, ResultRow Row)> missed, ResultRow mine, int score)
    {
        _resultSeen = true;
        _lastWinner = missed.Find(m => m.Row.Won).Row?.Name;
        Global.Instance.GameMoney = mine.Money;
        ShowGameResult(mine.Name, mine.Won ? 1 : 0, unchecked((int)mine.Amount), score);
        resultBoard?.Show([.. missed.Select(m => m.Row)], secondsToNextGame: null);
    }

    /// <summary>The server seated the returning player afresh (its game ended, or the server started again): the
    /// old game and the seats of the old room leave the table, which shows the waiting room and takes the seat as
    /// on any entry, so that a new game is dealt.</summary>
    private void ShowSeatedAfresh()
    {
        TableLog.Info("back in a room without the old game; seated afresh");
        ccRoom?.ForgetGame();
        _lastWinner = null;
        ClearOldGame();
        MessageBox.Instance?.ShowMessage(GameEndedWhileAway);
        WaitRoomDialog.Instance?.Open();
        TakeNewSeat();
    }

    /// <summary>Hands, played cards, passes, the played-card records, the turn and the result leave the table.</summary>
    private void ClearOldGame()
    {
        foreach (PokerPlayer view in playerSeats)
        {
            view.clearGameData();
            SetStatus(view, string.Empty);
        }
        KA2View?.clearData();
        OldCardView?.init();
        if (pnlResult is { } result && result.Node.ActiveSelf)
            result.Close();
        EndTurn();
    }

    private void EnableSeatControls(bool enabled)
    {
        foreach (Node? control in new[] { out_button, out_reserved, move_button, move_reserved })
        {
            if (control?.GetComponent<Button>() is { } button)
                button.Interactable = enabled;
        }
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        Instance = this;
        m_hashGameEvents = new Dictionary<string, GameEventFunc>(StringComparer.Ordinal)
        {
            [GameEvent.ROOM_STATE_READY] = onEnterReadyState,
            [GameEvent.ROOM_STATE_SEAT] = onEnterWaitingState,
            [GameEvent.ROOM_STATE_RESET_GAME] = onEnterWaitingState,
            [GameEvent.ROOM_STATE_START_GAME] = onEnterDealingState,
            [GameEvent.ROOM_EVENTS_UPDATE_SEATDATA] = onRoomUpdateSeatData,
            [GameEvent.ROOM_EVENTS_UPDATE_CARDS] = onRoomUpdateCards,
            [GameEvent.ROOM_EVENTS_REGISTER_CARDS] = onRoomRegisterCards,
            [GameEvent.ROOM_EVENTS_PASS_CARDS] = onRoomPassCards,
            [GameEvent.ROOM_EVENTS_REGISTER_TURN] = onRoomRegisterTurn,
            [GameEvent.ROOM_EVENTS_EMOTION_SOUND] = onRoomEmotionSound,
            [GameEvent.ROOM_EVENTS_GAME_RESULT] = onRoomGameResult,
            [GameEvent.ROOM_EVENTS_EXIT_ROOM] = onRoomExit,
            [GameEvent.ROOM_EVENTS_MOVE_ROOM] = onRoomMove,
            [GameEvent.ROOM_EVENTS_ON_ERROR] = onRoomGameError,
            [GameEvent.ROOM_EVENTS_CARD_DEALING] = onRoomCardDealing,
            [GameEvent.ROOM_EVENTS_PLAY_REFUSED] = onRoomPlayRefused,
        };
    }

    // The table's own start-up, in place of the dialog's tween look-up.
    protected override void Start()
    {
        ccRoom = GlobalPK.Instance.gameRoom;
        foreach (PokerPlayer view in playerSeats)
        {
            view.Room = ccRoom;
            view.CardTemplate ??= cardTemplate;
        }
        hideTimer();
        ShowTurnControls();
        if (ccRoom is null || !PokerClient.Instance.IsConnected)
        {
            MessageBox.Instance?.ShowMessage("msg.disconnected_to_server");
            PokerClient.Instance.Close();
            LoadLogin();
            return;
        }
        ccRoom.init(this);
        for (int s = 0; s < PokerRoom.SeatCount; s++)
            onRoomUpdateSeatData(s);
        MessageBox.Instance?.ShowMessage("You entered in Game Table");
        Open();
    }

    protected override void Update() => timer?.GetComponent<Timer>()?.update(Engine.Clock.DeltaTime);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this)
            Instance = null;
    }

    // ---- helpers ----

    private PokerPlayer? OwnView => playerSeats.Length > 0 ? playerSeats[0] : null;

    private object RoomLock => ccRoom?.SyncRoot ?? m_hashGameEvents;

    private int MySeat
    {
        get
        {
            lock (RoomLock)
                return ccRoom?.iMySeatNo ?? -1;
        }
    }

    /// <summary>The view index of a seat number: the own seat is 0; with no own seat, the seat number itself.</summary>
    private int ViewIndexOf(int seat) => ccRoom?.getViewSeatNo(seat) ?? seat;

    private PokerPlayer? ViewOf(int seat)
    {
        int index = ViewIndexOf(seat);
        return index >= 0 && index < playerSeats.Length ? playerSeats[index] : null;
    }

    private int PlayerView(int position)
    {
        int seat;
        lock (RoomLock)
        {
            if (ccRoom is not { } room || position < 0 || position >= room.players.Count)
                return -1;
            seat = room.players[position].seatno;
        }
        int index = ViewIndexOf(seat);
        return index >= 0 && index < playerSeats.Length ? index : -1;
    }

    private void RefreshSeats()
    {
        for (int s = 0; s < PokerRoom.SeatCount; s++)
            onRoomUpdateSeatData(s);
    }

    private void StopDealing()
    {
        StopRoutine(_dealing);
        _dealing = null;
    }

    private void EndTurn()
    {
        StopDealing();
        register_turn = -1;
        assistant?.EndGame();
        ShowLatest(null, string.Empty);
        ShowTurnControls();
        hideTimer();
    }

    private void ShowLatest(PokerPlayer? view, string text)
    {
        latestView = view;
        foreach (PokerPlayer seat in playerSeats)
            seat.cardBundle?.markLatest(seat == view);
        if (lastPlay is not null)
        {
            string name = view?.lblName?.Text ?? string.Empty;
            lastPlay.Text = view is null || text.Length == 0 ? string.Empty : name.Length > 0 ? name + ": " + text : text;
        }
    }

    /// <summary>The trick is over: every bundle and every "PASS" of it leaves the table.</summary>
    private void ClearTrick()
    {
        foreach (PokerPlayer view in playerSeats)
        {
            view.cardBundle?.clearBundle();
            SetStatus(view, string.Empty);
        }
        ShowLatest(null, string.Empty);
    }

    /// <summary>The turn's time as the server counts it: what the message said, less the time it waited in the
    /// event queue since it arrived.</summary>
    private static float TurnSecondsLeft(GameEvent evt)
    {
        int timeout = evt.DataArr.TryGetValue("timeout", out EventValue t) ? ReadNumber(t) : 0;
        if (timeout <= 0)
            return 0f;
        float waited = (float)Math.Max(0.0, evt.Age.TotalSeconds);
        return Math.Max(0.01f, timeout - waited);
    }

    /// <summary>The first game of a room, or one whose last winner has left, opens with the three of clubs.</summary>
    private bool OpensWithThreeOfClubs()
    {
        lock (RoomLock)
        {
            if (ccRoom is not { } room)
                return false;
            if (room.round <= 1)
                return true;
            return _lastWinner is { } winner && room.players.All(p => p.name != winner);
        }
    }

    /// <summary>Every player of the game that ended, in seat order, as the result left them.</summary>
    private List<ResultRow> ResultRows()
    {
        lock (RoomLock)
        {
            return (ccRoom?.players ?? []).OrderBy(p => p.seatno)
                .Select(p => new ResultRow(p.name, p.hand?.cards.Count ?? 0, p.isWinner == 1, Math.Abs((long)p.winmoney), p.money))
                .ToList();
        }
    }

    private string? WinnerName()
    {
        lock (RoomLock)
            return ccRoom?.players.FirstOrDefault(p => p.isWinner == 1)?.name;
    }

    private void ShowTurnControls()
    {
        bool own = IsOwnTurn && !ConnectionLost;
        // With the assistant, Play follows the raised cards as well as the turn.
        if (play_button is not null && assistant is null)
            play_button.Interactable = own;
        assistant?.Refresh();
        if (pass_button is not null)
            pass_button.Interactable = own;
    }

    // The own seat record and the reservation flags last seen on it.
    private (PokerSeat? Record, bool Out, bool Move) _reservationsSeen;

    /// <summary>Follows the server's reservation flags. A new own record (the server's player data) carries no
    /// reservation, so it leaves the controls as the last press or flag set them; only a change of the flags on
    /// the record the table already knows moves them.</summary>
    private void ShowReservations(PokerSeat mine)
    {
        bool outReserved, moveReserved;
        lock (RoomLock)
        {
            outReserved = mine.isOutReserved;
            moveReserved = mine.isMoveReserved;
        }
        var seen = _reservationsSeen;
        _reservationsSeen = (mine, outReserved, moveReserved);
        if (!ReferenceEquals(seen.Record, mine))
            return;
        if (seen.Out != outReserved)
        {
            TableNodes.Show(out_button, !outReserved);
            TableNodes.Show(out_reserved, outReserved);
        }
        if (seen.Move != moveReserved)
        {
            TableNodes.Show(move_button, !moveReserved);
            TableNodes.Show(move_reserved, moveReserved);
        }
    }

    private void ShowRoomInfo()
    {
        if (roomInfo is null || ccRoom is not { } room)
            return;
        int bet, round;
        lock (RoomLock)
        {
            bet = room.betting;
            round = room.round;
        }
        roomInfo.Text = string.Format(CultureInfo.InvariantCulture, "Bid: {0}   Round: {1}", bet, round);
    }

    private void ShowGameResult(string name, int isWinner, int winmoney, int seatScore)
    {
        TableLog.Info(string.Format(CultureInfo.InvariantCulture, "username:{0}, iswinner:{1}, winmoney:{2}, score:{3}",
            name, isWinner, winmoney, seatScore));
        if (pnlResult is { } panel)
        {
            panel.Open();
            Node root = panel.Node;
            TableNodes.Show(root.Find("Back/img_lose"), isWinner == 0);
            TableNodes.Show(root.Find("Back/img_win"), isWinner == 1);
            TableNodes.Show(root.Find("Back/result_lost"), isWinner == 0);
            TableNodes.Show(root.Find("Back/result_win"), isWinner == 1);
            string money = winmoney.ToString(CultureInfo.InvariantCulture);
            if (isWinner == 1)
            {
                SetLabel(root, "Back/Result", "CONGRATULATIONS!");
                SetLabel(root, "Back/result_win", "YOU HAVE WON: " + money);
            }
            else if (isWinner == 0)
            {
                SetLabel(root, "Back/Result", "GAME FINISHED");
                SetLabel(root, "Back/result_lost", "YOU HAVE LOST: " + money);
            }
            // The money the game left the player with, as the room model has just set it.
            SetLabel(root, GameScreen.ResultMoneyPath, isWinner is 0 or 1
                ? "Game money: " + Global.Instance.GameMoney.ToString("N0", CultureInfo.InvariantCulture)
                : string.Empty);
        }
        AudioManager.Instance?.PlayClip("gameover");
    }

    private Node MakeCard(int value, bool? opened)
    {
        Node node = cardTemplate?.Instantiate() ?? new Node("Card");
        if (node.GetComponent<Card>() is { } card)
        {
            card.cardNumber = value;
            card.updateSprite();
            if (opened is { } open)
            {
                card.isOpened = open;
                card.updateSprite();
            }
        }
        return node;
    }

    private void LoadLogin()
    {
        if (NodeOrNullEngine() is { } engine)
            engine.Screens.Load(LoginScreen);
    }

    private GameEngine? NodeOrNullEngine() => Node.Engine;

    private static void SetStatus(PokerPlayer view, string text)
    {
        if (view.lblStatus is not null)
            view.lblStatus.Text = text;
    }

    private static void SetLabel(Node root, string path, string text)
    {
        if (root.Find(path)?.GetComponent<Label>() is { } label)
            label.Text = text;
    }

    private static int ReadInt(GameEvent evt, string key) =>
        evt.DataArr.TryGetValue(key, out EventValue value) ? ReadNumber(value) : -1;

    // Seat numbers travel as 32-bit numbers in seat updates and as bytes elsewhere.
    private static int ReadNumber(EventValue value) => value.Kind switch
    {
        EventValueKind.Int32 => value.AsInt32(),
        EventValueKind.UInt8 => value.AsByte(),
        _ => -1,
    };

    private static byte[] ReadBytes(GameEvent evt, string key) =>
        evt.DataArr.TryGetValue(key, out EventValue value) && value.Kind == EventValueKind.Bytes ? value.AsBytes() : [];
}
