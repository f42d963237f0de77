namespace Orvane.Event;

/// <summary>One event of the game room: an id and its data entries.</summary>
public class GameEvent
{
    public const string EVENT_OTHERGAMEDOWNLOAD = "onOtherGameDownLoad";
    public const string ROOMENTER_SUCCESSED = "GameEngineEvents.ROOMENTER_SUCCESSED";
    public const string ROOMENTER_FAILED = "GameEngineEvents.ROOMENTER_FAILED";
    public const string ROOM_STATE_READY = "ROOM_STATE_Ready";
    public const string ROOM_STATE_SEAT = "ROOM_STATE_Seat";
    public const string ROOM_STATE_START_GAME = "ROOM_STATE_StartGame";
    public const string ROOM_STATE_RESET_GAME = "ROOM_STATE_ResetGame";
    public const string ROOM_EVENTS_UPDATE_SEATDATA = "ROOM_EVENTS.UPDATE_SEATDATA";
    public const string ROOM_EVENTS_CARD_DEALING = "ROOM_EVENTS.CARD_DEALING";
    public const string ROOM_EVENTS_UPDATE_CARDS = "ROOM_EVENTS.UPDATE_CARDS";
    public const string ROOM_EVENTS_REGISTER_CARDS = "ROOM_EVENTS.REGISTER_CARDS";
    public const string ROOM_EVENTS_PASS_CARDS = "ROOM_EVENTS.PASS_CARDS";
    public const string ROOM_EVENTS_REGISTER_TURN = "ROOM_EVENTS.REGISTER_TURN";
    public const string ROOM_EVENTS_EMOTION_SOUND = "ROOM_EVENTS.EMOTION_SOUND";
    public const string ROOM_EVENTS_ROUND_NOTIFY = "ROOM_EVENTS.NotifyRound";
    public const string ROOM_EVENTS_UPDATE_ROOMMONEY = "ROOM_EVENTS.UPDATE_ROOMMONEY";
    public const string ROOM_EVENTS_GAME_RESULT = "ROOM_EVENTS.GAME_RESULT";
    public const string ROOM_EVENTS_EXIT_ROOM = "ROOM_EVENTS.EXIT_ROOM";
    public const string ROOM_EVENTS_MOVE_ROOM = "ROOM_EVENTS.MOVE_ROOM";
    public const string ROOM_EVENTS_ON_ERROR = "ROOM_EVENTS.ON_ERROR";

    /// <summary>The server refused the own play; "result" (8-bit) is its result code, "cards" what was sent.</summary>
    public const string ROOM_EVENTS_PLAY_REFUSED = "ROOM_EVENTS.PLAY_REFUSED";

    private readonly string m_eventId;
    private Dictionary<string, EventValue> m_arrData = new(StringComparer.Ordinal);

    public GameEvent(string eventid) => m_eventId = eventid ?? throw new ArgumentNullException(nameof(eventid));

    public string EVENT => m_eventId;

    /// <summary>The clock that stamps <see cref="RaisedAt"/>; tests put a hand-driven one here.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>When the event was made (a <see cref="Clock"/> timestamp): the room raises its events as the
    /// messages arrive, so a handler can tell how long one waited in the queue.</summary>
    public long RaisedAt { get; } = Clock.GetTimestamp();

    /// <summary>How long ago the event was made.</summary>
    public TimeSpan Age => Clock.GetElapsedTime(RaisedAt);

    public Dictionary<string, EventValue> DataArr
    {
        get => m_arrData;
        set => m_arrData = value;
    }
}
