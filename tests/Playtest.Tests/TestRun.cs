// The run's folders are set before the first test and deleted after the last (tests/Shared/TestFolders.cs).
[assembly: Xunit.TestFramework("Trekka.TestFolders+Run", "Trekka.Playtest.Tests")]
