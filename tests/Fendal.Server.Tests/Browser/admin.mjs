// Signs in to the operator page, approves the pending cash-out, releases the held credit and looks the player up.
// Usage: node admin.mjs <baseUrl> <playerId>; the token comes in FENDAL_OPERATOR_TOKEN, chromium's path in CHROMIUM.
import { chromium } from 'playwright-core';

const [baseUrl, playerId] = process.argv.slice(2);
const browser = await chromium.launch({
  executablePath: process.env.CHROMIUM,
  args: ['--disable-gpu', '--disable-quic', '--no-first-run', '--disable-background-networking', '--disable-component-update', '--disable-sync'],
  timeout: 30000,
});
try {
  const page = await browser.newPage();
  page.setDefaultTimeout(15000);
  await page.goto(new URL('/admin', baseUrl).href);
  await page.fill('#token', 'wrong');
  await page.click('#sign-in');
  const refused = await page.textContent('#error');
  await page.fill('#token', process.env.FENDAL_OPERATOR_TOKEN);
  await page.click('#sign-in');
  await page.waitForSelector('#pending');
  const pendingRows = await page.locator('#pending tr[id^="cashout-"]').count();
  await page.click('#pending .approve');
  await page.waitForSelector('#no-pending');
  const heldRows = await page.locator('#held tr[id^="held-"]').count();
  await page.click('#held .release');
  await page.waitForSelector('#no-held');
  await page.fill('#player-id', playerId);
  await page.click('#lookup');
  const balance = await page.textContent('#balance');
  const ledgerRows = await page.locator('#ledger tr').count();
  console.log(JSON.stringify({ refused, pendingRows, heldRows, balance, ledgerRows }));
} finally {
  await browser.close();
}
