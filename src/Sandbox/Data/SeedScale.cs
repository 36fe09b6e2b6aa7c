namespace Sandbox.Data;

/// <summary>
/// A seed grown to a given size for measuring the app at scale: COURSES generated courses in place of the
/// seeded library, ENROLLED of every ten in the user's own rows (assigned, requested, favourites 4:2:1) and
/// the rest suggested; NOTIFICATIONS generated messages in place of the seeded Notifications list (the
/// seeded alerts stay). A null count keeps the seed's own.
/// </summary>
public sealed record SeedScale(int? Courses = null, int EnrolledTenths = SeedScale.DefaultEnrolledTenths, int? Notifications = null)
{
    public const int DefaultEnrolledTenths = 7;
}
