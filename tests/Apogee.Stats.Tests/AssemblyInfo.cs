// The tests start PostgreSQL through su and sh and check Unix file modes: they run on Linux.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]

// Tests that need PostgreSQL or Chromium where there is none are reported as skipped, with what to install.
[assembly: Xunit.TestFramework("Apogee.Testing.SkippingTestFramework", "Apogee.Testing")]
