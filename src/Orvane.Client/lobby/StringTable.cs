/*
 * Holds message texts as compile-time constants, with no state and no logic. Most are shown as
 * they stand, while those containing {0:n0} must first go through string.Format with one number.
 * The language is fixed per text, some Korean and some English, and nothing here switches it.
 * Because constants are copied into the code that uses them, an assembly that refers to them must
 * be rebuilt to pick up a changed text.
 */
namespace Orvane.Resources;

/// <summary>The fixed message texts of the account and money screens. {0:n0} stands for a whole number with
/// thousands separators; \n is a line break.</summary>
public static class StringTable
{
    public const int IDS_VERSION = 1;

    /// <summary>
    /// The wording promises a rule, letters with digits and at least six characters, that the
    /// constant does not enforce. STR_PASSWORD_INVALID and STR_MONEYPWD_INVALID state the same
    /// rule, so a change to it touches three texts.
    /// </summary>
    public const string STR_LOGINID_INVALID = "영문숫자 포함해서 6자리이상으로 아이디를 입력하세요.";
    public const string STR_LOGINID_EMPTY = "Input user name";
    public const string STR_LOGINID_NEED_DOUBLECHECK = "아이디 중복검사가 필요합니다.";
    public const string STR_NICKNAME_NEED_DOUBLECHECK = "닉네임 중복검사가 필요합니다.";
    public const string STR_PASSWORD_EMPTY = "Input password";
    public const string STR_PASSWORD_INVALID = "영문숫자 포함해서 6자리이상으로 암호를 입력하세요.";
    public const string STR_PASSWORDCONFIRM_INVALID = "암호확인을 바로 입력하세요.";
    public const string STR_NICKNAME_EMPTY = "닉네임을 입력하세요.";
    public const string STR_QUESTION_EMPTY = "물음을 입력하세요.";
    public const string STR_ANSWER_EMPTY = "이미 문의한 내용이 처리되지 않았습니다.";
    public const string STR_NAME_EMPTY = "이름을 입력하세요.";
    public const string STR_PASSWORDCONFIRM_EMPTY = "비밀번호확인을 입력하세요.";
    public const string STR_MONEYPWD_EMPTY = "충환전비번을 입력하세요.";
    public const string STR_MONEYPWD_INVALID = "영문숫자 포함해서 6자리이상으로 충환전비번을 입력하세요.";
    public const string STR_MONEYPWD_INCORRECT = "충환전비번이 맞지 않습니다.";
    public const string STR_BANKNAME_EMPTY = "은행명을 입력하세요.";
    public const string STR_BANKACCOUNT_EMPTY = "계좌번호를 입력하세요.";
    public const string STR_BANKDEPOSITOR_EMPTY = "예금주를 입력하세요.";
    public const string STR_TEL_INVALID = "연락처를 바로 입력하세요.";
    public const string STR_PARTNER_EMPTY = "추천인을 입력하세요.";
    public const string STR_CONNECT_FAILED = "Connection failed to server";
    /// <summary>
    /// ProfileDialog hands this to the login screen when the gateway connection ends.
    /// </summary>
    public const string STR_SERVER_DISCONNECTED = "Disconnected from Server";
    /// <summary>
    /// Speaks of an account already in a session, unlike STR_NICKNAME_DOUBLE, which says that a
    /// name is taken.
    /// </summary>
    public const string STR_LOGINID_DOUBLE = "This id is already logged in";
    public const string STR_LOGINID_USABLE = "사용가능한 아이디입니다.";
    public const string STR_NICKNAME_DOUBLE = "닉네임이 중복되었습니다.";
    public const string STR_NICKNAME_USABLE = "사용가능한 닉네임입니다.";
    public const string STR_SIGNUP_OK = "신규회원등록이 정상 완료 되었습니다.";
    public const string STR_SIGNUP_FAILED = "신규회원등록이 실패되었습니다.";
    public const string STR_CODE_EMPTY = "추천인/추천코드가 비였습니다.";
    public const string STR_CODE_NOEXIST = "추천인/추천코드가 존재하지 않습니다.";
    public const string STR_LOGIN_RESULT_IDPWD = "Invalid ID or Password";
    public const string STR_LOGIN_FAILED = "Failed to login";
    public const string STR_PERMISSION_NOTALLOW = "입력된 아이디에 대한 허가가 되어있지 않습니다.";
    /// <summary>
    /// Goes directly before a title, with no space after the arrow: a title "A" reads "[공지]→A".
    /// </summary>
    public const string STR_NOTICE_TITLE_PREFIX = "[공지]→";
    public const string STR_MONEYSENDER_EMPTY = "입금자명을 입력하세요.";
    public const string STR_CHARGEMONEY_ZERO = "입금액을 입력하세요.";
    public const string STR_EXCHARGEMONEY_ZERO = "출금액을 입력하세요.";
    /// <summary>
    /// With 1234567 the second line starts with 1,234,567 in a culture that groups by commas. Shown
    /// without formatting, the braces themselves would appear; the same holds for the next three
    /// texts.
    /// </summary>
    public const string STR_TOTAL_GAME_MONEY = "현재 회원님의 전환가능한 게임머니는 \n{0:n0}원입니다.";
    public const string STR_TOTAL_SAVE_MONEY = "현재 회원님의 전환가능한 금고머니는 \n{0:n0}원입니다.";
    public const string STR_TOTAL_TAKEBACK_MONEY = "현재 회원님의 전환가능한 TAKE BACK머니는 \n{0:n0}원입니다.";
    public const string STR_TOTAL_MY_MONEY = "현재 회원님의 보유머니는 \n{0:n0}원입니다.";
    public const string STR_BUSY_SERVER_CONNECTING = "서버에 접속중입니다...";
    public const string STR_BUSY_DATA_LOADING = "데이터를 불러오는중입니다...";
    public const string STR_BUSY_SERVER_WAITING = "요청 처리중입니다...";
    public const string STR_MONEY_INVALID = "금액을 바로 입력하세요.";
    public const string STR_MONEY_EMPTY = "금액을 입력하세요.";
    public const string STR_MONEY_CHARGE_OK = "충전신청이 완료되었습니다.";
    public const string STR_MONEY_CHARGE_FAILED = "충전신청이 실패되었습니다.";
    public const string STR_USER_DONT_ALLOW = "당신의 아이디는 허가가 되어있지 않습니다.";
    public const string STR_BANK_INFO_INVALID = "은행정보를 바로 입력하세요.";
    /// <summary>
    /// Tells the user that an earlier deposit request is still pending and blocks a new one;
    /// STR_MONEY_EXCHARGE_DOUBLE says the same for withdrawals.
    /// </summary>
    public const string STR_MONEY_CHARGE_DOUBLE = "이미 요청한 충전이 처리가 안되어 충전요청을 할수 없습니다. 관리자에게 문의하세요.";
    public const string STR_MONEY_EXCHARGE_OVER = "요청하신 금액이 보유머니를 초과합니다.";
    public const string STR_MONEY_EXCHARGE_OK = "환전신청이 완료되었습니다.";
    public const string STR_MONEY_EXCHARGE_FAILED = "환전신청이 실패되었습니다.";
    public const string STR_MONEY_EXCHARGE_DOUBLE = "이미 요청한 환전이 처리가 안되어 환전요청을 할수 없습니다. 관리자에게 문의하세요.";
    public const string STR_MONEY_TRANSLATE_OK = "머니전환요청이 완료되었습니다.";
    public const string STR_MONEY_TRANSLATE_FAILED = "머니전환요청이 실패되었습니다.";
    /// <summary>
    /// Measured against the game money, while STR_SAVE_OVER names the held money as the limit.
    /// </summary>
    public const string STR_GET_OVER = "입력한 금액이 게임머니보다 많습니다.";
    public const string STR_SAVE_OVER = "입력한 금액이 보유머니보다 많습니다.";
    /// <summary>
    /// The amount alone with its unit: 0 gives "0원", and n0 rounds any fraction away.
    /// </summary>
    public const string STR_MONEY_FORMAT = "{0:n0}원";
}
