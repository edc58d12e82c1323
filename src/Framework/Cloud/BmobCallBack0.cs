namespace TallyTrail.Framework.Cloud;

/// <summary>
/// Receives the outcome of a cloud query on the main thread: the response body (empty when none arrived) and
/// the error description (empty when the transfer succeeded).
/// </summary>
public delegate void BmobCallBack0(string text, string error);
