namespace Moxaro.Engine.Loop;

/// <summary>Receives the answer of an advertising-identifier request.</summary>
public delegate void AdvertisingIdentifierCallback(string advertisingId, bool trackingEnabled, string errorMsg);
