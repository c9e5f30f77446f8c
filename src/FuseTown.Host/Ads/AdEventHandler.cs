namespace FuseTown.Host.Ads;

/// <summary>Handler of a network event; the sender is the ad object that raised it, never null.</summary>
public delegate void AdEventHandler<in TArgs>(object sender, TArgs args)
    where TArgs : EventArgs;
