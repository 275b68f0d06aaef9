using Microsoft.Extensions.Logging;
using Town.Client.Core;
using Town.Client.Login;
using Town.Engine;

namespace Town.Client.Net;

/// <summary>
/// The loading state machine behind <see cref="NetworkApi.LoadingDataEventApi"/>, walking
/// <see cref="LoadingSteps.All"/>. Each success code decodes its table's reply, stores it and sends the next
/// request; screen changes are queued to later frames, so they happen after the store writes of the same
/// step and after the next request went out.
/// </summary>
internal sealed class LoadingSequence
{
    internal const string VersionRefusedText = "Bạn không thể vào game hãy tải bản {0} nhé.";
    internal const string LoginRefusedText = "Bạn không thể login vào game hãy liên hệ admin nhé.";

    private readonly NetworkApi _api;
    private readonly ILogger _log;

    public LoadingSequence(NetworkApi api)
    {
        _api = api;
        _log = ApiLog.For<LoadingSequence>(api.Game);
    }

    private static DataCenter Store => DataCenter.Instance;

    public void OnEvent(int code)
    {
        switch (code)
        {
            case Utils.LoginSuccess: OnLogin(); break;
            case Utils.LoginFailure: Queue(s => s.ShowDialogServerFailure(LoginRefusedText, TypeButtonLoginPanel.FAILURE)); break;
            case Utils.FailAPI: Fail("a table request failed"); break;
            default:
                var step = LoadingSteps.IndexOfSuccess(code);
                if (step >= 0) OnStep(step);
                break;
        }
    }

    private void OnLogin()
    {
        if (!WireJson.TryDecode<UserResponse>(_api.ResponseApi, out var response, _log) || response.Data is null)
        {
            // A login reply the client cannot read would otherwise leave an empty screen: treat it as a refusal.
            Queue(s => s.ShowDialogServerFailure(LoginRefusedText, TypeButtonLoginPanel.FAILURE));
            return;
        }
        Store.UserResponse = response;
        var data = response.Data;
        if (data.isRequire && !string.Equals(data.version, ClientVersion.Of(_api.Game), StringComparison.Ordinal))
        {
            var text = string.Format(VersionRefusedText, data.version);
            Queue(s => s.ShowDialogServerFailure(text, TypeButtonLoginPanel.FAILURE));
            return;
        }
        _api.Request(LoadingSteps.All[0], Id, Token);
        Queue(s => s.HideLoginShowProgressBar());
        Progress(LoadingSteps.LoginProgress);
    }

    /// <summary>Stores the reply of step <paramref name="index"/>, then asks for the next table, or opens the sockets after the last.</summary>
    private void OnStep(int index)
    {
        var step = LoadingSteps.All[index];
        if (step.Load(_api.ResponseApi, Store, _log) is { } failure)
        {
            Fail(failure);
            return;
        }
        if (index + 1 < LoadingSteps.All.Count) _api.Request(LoadingSteps.All[index + 1], Id, Token);
        else OpenSockets();
        if (step.Progress is { } progress) Progress(progress);
    }

    private void OpenSockets()
    {
        var sockets = _api.ResolveSockets();
        if (sockets is null)
        {
            _log.LogError("Loading complete but no socket connector is set up");
            return;
        }
        sockets.ConnectMainSocket();
        sockets.ConnectEventSocket();
    }

    private static string Id => DataCenter.Instance.UserResponse?.Data?.id ?? "";

    private static string Token => DataCenter.Instance.UserResponse?.Data?.token ?? "";

    private void Progress(int value) => Queue(s => s.ChangValueProgressBarLoadData(value));

    private void Fail(string why)
    {
        _log.LogWarning("Loading failed: {Why}", why);
        _api.Game.MainThread.Enqueue(_api.LoadDataFailure);
    }

    private void Queue(Action<ILoadingScreen> step)
    {
        _api.Game.MainThread.Enqueue(() =>
        {
            var screen = _api.ResolveScreen();
            if (screen is null) _log.LogError("No login screen to show the loading on");
            else step(screen);
        });
    }
}
