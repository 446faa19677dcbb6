namespace Gadgets.Data;

/// <summary>An account operation succeeded.</summary>
public delegate void DelegateOnSuccess();

/// <summary>An account operation failed; <paramref name="_error"/> is the short message for the error overlay.</summary>
public delegate void DelegateOnError(string _error);
