namespace Misc;

/// <summary>The messages many screens show in their toasts.</summary>
public static class Texts
{
    public const string NetworkError = "خطای شبکه";
    public const string WebServiceError = "خطای وب سرویس";
    public const string OperationFailed = "عملیات ناموفق";
    /// <summary>The label of a button that does what the back key does.</summary>
    public const string Back = "بازگشت";
}
