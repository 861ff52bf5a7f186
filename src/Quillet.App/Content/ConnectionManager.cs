using Quillet.Platform.Scene;

namespace Quillet;

/// <summary>The connectivity monitor and the book bundle loader.</summary>
public class ConnectionManager : Behaviour
{
    private bool m_IsInternetConnected;

    public static event Action<bool>? OnInternetConnectivityChanged;

    /// <summary>Every write raises <see cref="OnInternetConnectivityChanged"/>, also when the value stays the same.</summary>
    public bool IsConnected
    {
        get => m_IsInternetConnected;
        set
        {
            m_IsInternetConnected = value;
            OnInternetConnectivityChanged?.Invoke(value);
        }
    }

    /// <summary>Starts a connectivity probe.</summary>
    public void CheckForInternet()
    {
    }
}
