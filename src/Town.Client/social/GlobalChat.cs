/*
 * Connects the chat panel's controls to the event socket in both directions. Sending only passes
 * the filtered text to HandleSendDataEvent; nothing is added to the list there. A line appears
 * when the socket delivers GetMesNSendAll, which runs AddChatToPanel to trim the list, build the
 * item and start the delayed scroll. Opening and closing the panel touch only its canvas state,
 * animation and input focus.
 */
using System.Collections;
using System.Text;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Social;

/// <summary>
/// The global chat: every player's lines, the player's own included, as they come back from the event
/// socket. The list fills whether the panel is open or not and keeps about a hundred objects.
/// </summary>
public class GlobalChat : Behaviour
{
    public const string ItemTemplate = "PanelUI/GlobalChat/ItemChatGlobal";
    public const int MaxObjects = 100;
    public const int MaxCharacters = 70;

    public Animator? anim;
    public GameObject? panel;
    public GameObject? contentChat;
    public InputField? iFChat;
    public Button? btnSendChat;
    public Button? btnClose;
    public ScrollRect? scrollRect;

    public static GlobalChat? Instance => Game.CurrentOrNull?.Instances.Get<GlobalChat>();

    protected override void Awake() => Game.Instances.Register(this);

    protected override void Start()
    {
        HandleAllButtonGame.Instance?.btnShowChatGlobal?.OnClick.AddListener(ChatShow);
        btnSendChat?.OnClick.AddListener(OnClickBtnSendChat);
        btnClose?.OnClick.AddListener(ChatHide);
        iFChat?.OnSubmit.AddListener(_ => OnClickBtnSendChat());
        WebsocketEvent.Instance.Channel.On<ChatAll>("GetMesNSendAll", AddChatToPanel, this);
    }

    protected override void OnDestroy()
    {
        if (Game.Instances.Get<GlobalChat>() == this) Game.Instances.Unregister(this);
    }

    public void ChatShow()
    {
        HandleAllButtonGame.SetCanvasOn(panel);
        anim?.SetBool("ShowChat", true);
        iFChat?.ActivateInputField();
    }

    public void ChatHide()
    {
        HandleAllButtonGame.SetCanvasOff(panel);
        anim?.SetBool("ShowChat", false);
    }

    /// <summary>
    /// Runs for the button and for the input field's submit alike. The length checked is that of
    /// the typed text, before RemoveObsceneChar: 70 characters pass, while 71 or none give the
    /// toast and leave the text in the field.
    /// </summary>
    public void OnClickBtnSendChat()
    {
        var text = iFChat?.Value ?? "";
        if (text.Length == 0 || text.Length > MaxCharacters)
        {
            Toast.Show("Không thể gửi tin nhắn", 3, ToastColor.Blue);
            return;
        }
        HandleSendDataEvent.SendMessageAll(UtilsFunc.RemoveObsceneChar(text));
        iFChat?.SetTextWithoutNotify("");
    }

    /// <summary>Objects of the list: its container and everything inside it, lines on their way out not counted.</summary>
    public int CountObjects()
    {
        if (contentChat is null) return 0;
        // Each object counts as one plus its living descendants; a destroyed child is skipped with
        // all below it.
        static int Count(Transform t) => 1 + t.Children.Where(c => !c.GameObject.IsDestroyed).Sum(Count);
        return Count(contentChat.Transform);
    }

    public void AddChatToPanel(ChatAll line)
    {
        if (contentChat is null) return;
        // Removes at most one line per arrival, the first living child. With three objects to a
        // line, 33 lines count 1 + 99 = 100 and stay; a 34th makes 103, so the next arrival drops
        // one first.
        if (CountObjects() > MaxObjects && contentChat.Transform.Children.FirstOrDefault(c => !c.GameObject.IsDestroyed) is { } oldest)
            Game.Destroy(oldest.GameObject);
        var template = Game.Resources.LoadTemplate(ItemTemplate);
        if (template is null) return;
        var item = Game.Instantiate(template, contentChat.Transform);
        item.GetComponent<ItemGlobalChat>()?.SetContentChat(
            Utils.ConvertHexToString(line.name, Encoding.Unicode), Utils.ConvertHexToString(line.data, Encoding.Unicode));
        StartCoroutine(ScrollToBottom());
    }

    private IEnumerator ScrollToBottom()
    {
        yield return Wait.Seconds(1);
        // Position 0 is the bottom end of the list.
        if (scrollRect is not null) scrollRect.VerticalNormalizedPosition = 0;
    }
}
