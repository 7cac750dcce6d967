using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;

namespace RealmReels.Game.Services;

/// <summary>Switches the login window between its login form and its registration form.</summary>
public sealed class UIManager : Component
{
    public GameObject? loginUI;
    public GameObject? registerUI;

    /// <summary>Runs after a form was shown (the window focuses the form's first field).</summary>
    public event Action<GameObject>? FormShownEvent;

    /// <summary>The live form switcher of the running world; null when no login window is open.</summary>
    public static UIManager? instance => Singleton<UIManager>.Instance;

    /// <summary>True while the registration form is the one shown.</summary>
    public bool IsRegisterShown => registerUI is { activeSelf: true };

    /// <summary>Shows the login form and hides the registration form.</summary>
    public void LoginScreen()
    {
        registerUI?.SetActive(false);
        Show(loginUI);
    }

    /// <summary>Hides the login form and shows the registration form.</summary>
    public void RegisterScreen()
    {
        loginUI?.SetActive(false);
        Show(registerUI);
    }

    protected override void Awake()
    {
        if (Singleton<UIManager>.Instance is { } existing && existing != this)
        {
            Debug.Log("Instance already exists, destroying object!");
        }
        Singleton<UIManager>.Register(this, destroyDuplicateObject: false);
    }

    protected override void OnDestroy() => Singleton<UIManager>.Unregister(this);

    private void Show(GameObject? form)
    {
        if (form is null || form.IsDestroyed)
        {
            return;
        }
        form.SetActive(true);
        FormShownEvent?.Invoke(form);
    }
}
