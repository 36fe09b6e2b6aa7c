/*
 * Guards the seed files that the sandbox loads: the course file must match its generator, the
 * library must cover the cases other tests rely on, and the accounts must be unique and agree with
 * the README. No server is started; the tests read one shared SeedData and the files in its
 * default folder.
 */
using System.Text.RegularExpressions;
using Sandbox.Crypto;
using Sandbox.Data;

namespace Sandbox.Tests;

public class SeedTests
{
    /// <summary>
    /// Loaded once for the whole class, so tests must only read it.
    /// </summary>
    private static readonly SeedData Seed = SeedData.Load(SeedData.DefaultFolder);

    [Fact]
    public void Course_file_is_what_the_generator_writes()
    {
        var onDisk = File.ReadAllText(Path.Combine(SeedData.DefaultFolder, "courses.json"));
        // Compares the full text, so even a change in spacing counts. After changing the generator
        // or the categories, courses.json has to be written anew.
        Assert.Equal(CourseSeedGenerator.ToJson(CourseSeedGenerator.Generate(Seed.Categories)), onDisk);
    }

    [Fact]
    public void Library_covers_every_status_type_and_category()
    {
        var courses = Seed.Courses;
        Assert.True(courses.Count >= 100);
        Assert.True(Seed.Categories.Count >= 8);
        Assert.Equal(courses.Count, courses.Select(c => c.Id).Distinct().Count());
        // Distinct and sorted, the list must equal the expected one, so a missing status fails and
        // so does an unknown one.
        Assert.Equal(["0", "1", "2", "3", "4", "5", "6", "7"], courses.Select(c => c.Status).Distinct().Order());
        Assert.Equal(["1", "2", "3"], courses.Select(c => c.Type).Distinct().Order());
        Assert.All(Seed.Categories, cat => Assert.Contains(courses, c => c.CategoryId == cat.Id));
        Assert.Contains(courses, c => c.QuizDetails is not null);
        Assert.Contains(courses, c => c.QuizDetails is null);
        // Type 1 courses are needed both without and with the 720 and 1080 addresses.
        Assert.Contains(courses, c => c.Type == "1" && c.Url720 == "" && c.Url1080 == "");
        Assert.Contains(courses, c => c.Type == "1" && c.Url720 != "" && c.Url1080 != "");
    }

    [Fact]
    public void Every_user_name_and_id_is_unique()
    {
        // Lower-casing first makes names that differ only in case count as duplicates.
        Assert.Equal(Seed.Users.Count, Seed.Users.Select(u => u.Username.ToLowerInvariant()).Distinct().Count());
        // requests that name the user by id (profile, quiz) find the first user with it
        Assert.Equal(Seed.Users.Count, Seed.Users.Select(u => u.Id).Distinct().Count());
    }

    [Fact]
    public void Test_passwords_in_the_readme_open_the_seeded_accounts()
    {
        var readme = File.ReadAllText(Path.Combine(SeedData.DefaultFolder, "README.md"));
        // Matches table rows that start with two cells in backticks, name and then password. Rows
        // without backticks, such as a heading, are skipped.
        var rows = Regex.Matches(readme, @"^\| `([^`]+)` \| `([^`]+)` \|", RegexOptions.Multiline);

        // Comparing both sorted lists catches an account missing from the README as well as a row
        // without an account.
        Assert.Equal(Seed.Users.Select(u => u.Username).Order(), rows.Select(r => r.Groups[1].Value).Order());
        foreach (Match row in rows)
        {
            var user = Seed.Users.Single(u => u.Username == row.Groups[1].Value);
            Assert.True(PasswordHasher.Verify(row.Groups[2].Value, user.PasswordHash), user.Username);
        }
    }
}
